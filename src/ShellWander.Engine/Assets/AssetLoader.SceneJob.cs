/*
 * Loads a scene in two stages, so that file reading and parsing stay off the main thread. The
 * constructor starts Read on a worker, which copies the file in chunks, parses it into a template
 * and tries to bind it; Build later instantiates that template on the main thread. Byte counters
 * cross threads through Interlocked, while the template or error is published by the finished
 * flag.
 */
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;

namespace ShellWander.Engine.Assets;

public sealed partial class AssetLoader
{
    /// <summary>A scene file read and parsed on a worker thread, built on the main thread.</summary>
    internal sealed class SceneJob : ISceneContentJob
    {
        private readonly AssetLoader _loader;
        private readonly long _openFrame;
        private long _bytesRead;
        private long _length = -1;
        /// <summary>
        /// Volatile and written after _template and _error, so a thread that sees true also sees
        /// their final values.
        /// </summary>
        private volatile bool _finished;
        private Template? _template;
        private string? _error;

        public SceneJob(AssetLoader loader, string address, string fullPath)
        {
            _loader = loader;
            Address = address;
            _openFrame = loader.Frame;
            // Tracked so that WaitForReads also waits for scene reads.
            loader.Track(Task.Run(() => Read(fullPath)));
        }

        public string Address { get; }

        /// <summary>Bytes of the file read so far.</summary>
        public long BytesRead => Interlocked.Read(ref _bytesRead);

        /// <summary>The file's size (-1 until known).</summary>
        public long Length => Interlocked.Read(ref _length);

        public float Progress
        {
            get
            {
                long len = Length;
                // An empty file would divide zero by zero, so its progress jumps from 0 to 1 when
                // Read ends.
                if (len == 0) return _finished ? 1f : 0f;
                // With 16384 of 65536 bytes read this gives 0.25; it reaches 1 before parsing
                // ends, so only IsDone tells completion.
                return len < 0 ? 0f : Math.Clamp(BytesRead / (float)len, 0f, 1f);
            }
        }

        // Done only from the frame after it was opened, so a scene never completes in its request's frame.
        public bool IsDone => _finished && _loader.Frame > _openFrame;

        public string? Error => IsDone ? _error : null;

        public void Build(SceneInstance scene)
        {
            if (_template is null) throw new InvalidOperationException($"scene '{Address}' has no content: {_error}");
            _template.InstantiateAll(_loader.Engine, null, _loader.Components);
        }

        private void Read(string fullPath)
        {
            try
            {
                // Buffer size 1 turns off the stream's own buffering, since the chunk below
                // already reads 16 KB at a time.
                using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                Interlocked.Exchange(ref _length, stream.Length);
                var buffer = new MemoryStream((int)Math.Min(stream.Length, int.MaxValue));
                var chunk = new byte[16 * 1024];
                int n;
                while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    Interlocked.Add(ref _bytesRead, n);
                }
                _template = Template.Parse(DecodeText(buffer.ToArray()), Address, isScene: true);
                // A binding failure is swallowed here and does not set _error.
                _loader.TryBind(_template);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                _error = $"scene not found: '{Address}' (no file at {fullPath})";
            }
            catch (TemplateException e) { _error = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _error = $"scene '{Address}' could not be read from {fullPath}: {e.Message}";
            }
            _finished = true;
        }
    }
}
