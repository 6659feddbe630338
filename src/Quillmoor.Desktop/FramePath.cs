namespace Quillmoor.Desktop;

/// <summary>
/// Where each frame is drawn: the damaged rectangles into the kept frame, which is then copied to the window whole,
/// or everything straight into the window, which leaves the kept frame behind (the next frame that uses it draws
/// it whole). A screen that changes a little at a time is cheapest through the kept frame; one that changes nearly
/// all over most frames (an intro with things flying everywhere) is cheapest straight, the copy coming on top of
/// drawing about everything anyway.
/// Both ways are costed every frame in pixels filled, and the one cheaper over the last frames or so is taken.
/// </summary>
public sealed class FramePath
{
    // About the last sixteen frames count.
    private const double Weight = 1 / 16.0;
    // The way in use keeps its place until the other is this much cheaper: a change of way costs a whole frame.
    private const double Switch = 0.9;

    private double _kept, _straight;
    private bool _started, _lastWhole, _keptWayBehind, _direct;

    /// <summary>How a frame is drawn.</summary>
    public enum Way
    {
        /// <summary>Everything straight into the window.</summary>
        Straight,
        /// <summary>The damaged rectangles into the kept frame, then the copy.</summary>
        Damaged,
        /// <summary>The whole frame into the kept frame, which was behind, then the copy.</summary>
        Whole,
    }

    private bool _keptBehind = true;

    /// <summary>The kept frame no longer holds the window's picture (a new one, of a new size).</summary>
    public void Invalidate() => _keptBehind = _keptWayBehind = true;

    /// <param name="whole">The damage is the whole window.</param>
    /// <param name="damaged">Pixels filled drawing the damaged rectangles.</param>
    /// <param name="everything">Pixels filled drawing the whole frame.</param>
    /// <param name="copy">What copying the kept frame to the window costs, in the same pixels.</param>
    public Way Choose(bool whole, long damaged, long everything, long copy)
    {
        // The kept-frame way alone: a whole frame after a whole one goes straight (the copy would be waste), the
        // first one still into the kept frame, so that a small frame after it stays small.
        bool keptWayDirect = whole && _lastWhole;
        double keptCost = keptWayDirect ? everything : (_keptWayBehind ? everything : damaged) + copy;
        _keptWayBehind = keptWayDirect;
        _lastWhole = whole;
        // Both start alike, so that the first frames keep the kept frame's way.
        if (!_started) (_kept, _straight, _started) = (everything, everything, true);
        _kept += (keptCost - _kept) * Weight;
        _straight += (everything - _straight) * Weight;
        _direct = _direct ? _straight <= _kept / Switch : _straight < _kept * Switch;

        var way = _direct || keptWayDirect ? Way.Straight : _keptBehind || whole ? Way.Whole : Way.Damaged;
        _keptBehind = way == Way.Straight;
        return way;
    }
}
