using System.IO.MemoryMappedFiles;

namespace Haoli.Desktop.Text;

/// <summary>
/// A font file mapped read-only into memory. A CJK face is some 20 MB, of which a game's text
/// touches a small part: mapped, only the pages of the glyphs drawn become resident, and the
/// rasterizer reads the file in place instead of keeping its own copy.
/// </summary>
public sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;
    private byte* _pointer;

    private FontFile(MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        _map = map;
        _view = view;
        Length = length;
        byte* p = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        _pointer = p + _view.PointerOffset;
    }

    /// <summary>Maps <paramref name="path"/>; throws IOException when it cannot be read or is empty or too large.</summary>
    public static FontFile Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length < 12) throw new InvalidDataException("not a font file");
        if (length > int.MaxValue) throw new InvalidDataException("the font file is too large");
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return new FontFile(map, view, (int)length);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    public int Length { get; }

    /// <summary>The file's first byte; valid until the file is disposed.</summary>
    public byte* Pointer => _pointer != null ? _pointer : throw new ObjectDisposedException(nameof(FontFile));

    public void Dispose()
    {
        if (_pointer == null) return;
        _pointer = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }
}
