/*
 * Wraps another stream and passes the size of each read to a callback, while length, position and
 * seeking go straight to the wrapped stream.
 */
namespace ShellWander.Play;

/// <summary>A read-only stream that reports the bytes read through it.</summary>
public sealed class CountingStream(Stream inner, Action<int> read) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = inner.Read(buffer, offset, count);
        // Reports the bytes actually read, which may be fewer than count, and 0 at the end. Bytes
        // read again after a seek are reported again.
        read(n);
        return n;
    }
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream and closes it with itself.
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
