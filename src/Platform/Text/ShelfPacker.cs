namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Places rectangles on a square page in shelves: left to right along the open shelf, and a new shelf below the
/// tallest rectangle of the open one when the next does not fit its width, so no two rectangles overlap. A rectangle
/// that does not fit below the last shelf gets no place (the page is full). Single-threaded.
/// </summary>
internal sealed class ShelfPacker(int pageSize)
{
    private int _x, _y, _height;

    /// <summary>Side of the page in pixels.</summary>
    public int PageSize { get; } = pageSize;

    /// <summary>The top-left corner for a rectangle of this size, or false when the page has no room left for it.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > PageSize || height > PageSize) return false;
        if (_x + width > PageSize)
        {
            _y += _height;
            _x = 0;
            _height = 0;
        }
        if (_y + height > PageSize) return false;
        x = _x;
        y = _y;
        _x += width;
        _height = Math.Max(_height, height);
        return true;
    }

    /// <summary>Empties the page.</summary>
    public void Reset() => _x = _y = _height = 0;
}
