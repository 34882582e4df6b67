using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace ShellWander.Engine.Rendering;

/// <summary>
/// The GPU-ready copy of a picture: <c>name.png.dxt1</c> beside <c>name.png</c>, written by the art tool when the
/// assets are built (<c>blocks</c>) for every large opaque picture, so the game uploads DXT1 blocks as they are and
/// never encodes at run time. Layout (little-endian):
/// <code>
///   0  8  "SWBLOCKS"
///   8  4  version (1)
///  12  4  format (1: DXT1, block rows top first, <see cref="Dxt1"/>'s layout)
///  16  4  width, 20 4 height (pixels; multiples of 4)
///  24  4  packing (0: the blocks as they are; 1: deflated, when that saves a tenth or more)
///  28  4  bytes of packed blocks that follow the header
///  32 32  SHA-256 of the PNG file the blocks were made from
///  64 32  SHA-256 of the blocks (unpacked)
///  96     the packed blocks
/// </code>
/// A file is used only when it is whole, of this version, made from the very PNG beside it (its hash) and its
/// blocks unpack to their own hash; anything else is refused with the reason, and the picture loads from its PNG.
/// Shared with the art tool, so it needs nothing of the engine's but <see cref="Dxt1"/>.
/// </summary>
public static class PictureBlocks
{
    /// <summary>What follows the picture's file name: "map_0_0.png" has "map_0_0.png.dxt1".</summary>
    public const string Extension = ".dxt1";

    public const int Version = 1;
    public const int HeaderBytes = 96;
    private const int FormatDxt1 = 1, Stored = 0, PackedDeflate = 1;
    private static ReadOnlySpan<byte> Magic => "SWBLOCKS"u8;

    /// <summary>The file for DXT1 <paramref name="blocks"/> of a <paramref name="width"/> x <paramref name="height"/> picture made from <paramref name="png"/>.</summary>
    public static byte[] Write(ReadOnlySpan<byte> png, int width, int height, ReadOnlySpan<byte> blocks)
    {
        if (width <= 0 || height <= 0 || width % 4 != 0 || height % 4 != 0 || blocks.Length != Dxt1.EncodedSize(width, height))
            throw new ArgumentException($"{blocks.Length} bytes are not the DXT1 blocks of a {width}x{height} picture", nameof(blocks));
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(blocks);
        int packing = PackedDeflate;
        if (packed.Length > blocks.Length * 0.9)
        {
            packed.SetLength(0);
            packed.Write(blocks);
            packing = Stored;
        }
        var file = new byte[HeaderBytes + packed.Length];
        var h = file.AsSpan();
        Magic.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], FormatDxt1);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], width);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], height);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], packing);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], (int)packed.Length);
        SHA256.HashData(png, h.Slice(32, 32));
        SHA256.HashData(blocks, h.Slice(64, 32));
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(h[HeaderBytes..]);
        return file;
    }

    /// <summary>
    /// Checks a block file's header against the PNG it sits beside: true with the picture's size when it is this
    /// version's, whole, and made from these very PNG bytes; false with the reason otherwise.
    /// </summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> file, ReadOnlySpan<byte> png, out int width, out int height, out string problem)
    {
        width = height = 0;
        if (file.Length < HeaderBytes || !file[..8].SequenceEqual(Magic))
        {
            problem = "it is not a block file (too short or no SWBLOCKS mark)";
            return false;
        }
        int version = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        if (version != Version)
        {
            problem = $"it is version {version}; this game reads version {Version}";
            return false;
        }
        int format = BinaryPrimitives.ReadInt32LittleEndian(file[12..]), packing = BinaryPrimitives.ReadInt32LittleEndian(file[24..]);
        int w = BinaryPrimitives.ReadInt32LittleEndian(file[16..]), h = BinaryPrimitives.ReadInt32LittleEndian(file[20..]);
        int packedBytes = BinaryPrimitives.ReadInt32LittleEndian(file[28..]);
        if (format != FormatDxt1 || packing is not (Stored or PackedDeflate) || w <= 0 || h <= 0 || w % 4 != 0 || h % 4 != 0 || w > 16384 || h > 16384)
        {
            problem = $"its header is damaged (format {format}, packing {packing}, {w}x{h})";
            return false;
        }
        if (packedBytes != file.Length - HeaderBytes)
        {
            problem = $"it is cut short or overlong ({file.Length - HeaderBytes} bytes of blocks where the header says {packedBytes})";
            return false;
        }
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(png, hash);
        if (!hash.SequenceEqual(file.Slice(32, 32)))
        {
            problem = "it is stale: the picture changed after the blocks were written (run the art tool's blocks step)";
            return false;
        }
        (width, height, problem) = (w, h, "");
        return true;
    }

    /// <summary>
    /// Unpacks the blocks of a file whose header <see cref="TryReadHeader"/> accepted into
    /// <paramref name="blocks"/> (exactly <see cref="Dxt1.EncodedSize"/> bytes); false with the reason when they do
    /// not unpack to that many bytes or to their recorded hash.
    /// </summary>
    public static bool TryReadBlocks(byte[] file, Span<byte> blocks, out string problem)
    {
        if (BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)) == Stored)
        {
            if (file.Length - HeaderBytes != blocks.Length)
            {
                problem = $"its blocks are damaged ({file.Length - HeaderBytes} bytes where {blocks.Length} were expected)";
                return false;
            }
            file.AsSpan(HeaderBytes).CopyTo(blocks);
        }
        else try
        {
            using var z = new DeflateStream(new MemoryStream(file, HeaderBytes, file.Length - HeaderBytes, writable: false), CompressionMode.Decompress);
            int read = 0;
            while (read < blocks.Length)
            {
                int n = z.Read(blocks[read..]);
                if (n == 0) break;
                read += n;
            }
            if (read != blocks.Length || z.ReadByte() != -1)
            {
                problem = $"its blocks are damaged (they unpack to {(read == blocks.Length ? "more" : read.ToString())} bytes where {blocks.Length} were expected)";
                return false;
            }
        }
        catch (InvalidDataException e)
        {
            problem = $"its blocks are damaged ({e.Message})";
            return false;
        }
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(blocks, hash);
        if (!hash.SequenceEqual(file.AsSpan(64, 32)))
        {
            problem = "its blocks are damaged (they do not match their recorded hash)";
            return false;
        }
        problem = "";
        return true;
    }
}
