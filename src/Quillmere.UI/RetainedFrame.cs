using Quillmere.Engine;

namespace Quillmere.UI;

/// <summary>Where an element's quads sit in its root's frame, and whether they still stand.</summary>
internal struct RetainedRecord
{
    /// <summary>The element itself changed: its quads, and those of everything it holds, are drawn again.</summary>
    public bool Changed;
    /// <summary>Something under the element changed.</summary>
    public bool ChildChanged;
    /// <summary>The quads in the frame were drawn at <see cref="X"/>, <see cref="Y"/>; false: invisible, faded out or never drawn.</summary>
    public bool Kept;
    /// <summary>First quad of the element, counted from its parent's first quad.</summary>
    public int Start;
    /// <summary>Quads of the element and everything under it.</summary>
    public int Count;
    /// <summary>The parent's recording that <see cref="Start"/> belongs to.</summary>
    public int ParentStamp;
    /// <summary>A component's last recording of its children.</summary>
    public int Stamp;
    /// <summary>The top-left corner of the box in root coordinates and the alpha it inherited, as last drawn.</summary>
    public float X, Y, Alpha;
    /// <summary>A component's: the clip its children were last drawn under.</summary>
    public UIClip ChildClip;

    public readonly bool DrawnAt(float x, float y, float alpha) => Kept && X == x && Y == y && Alpha == alpha;
}

/// <summary>
/// Keeps a root's quads from one frame to the next. Every element remembers where its quads (and
/// those of everything under it) sit in the frame, relative to its parent's, and what they were
/// drawn under. A change marks the element and its ancestors; the next frame walks down the marked
/// paths only, draws each changed element again into a scratch batch and splices its quads into
/// the frame in place of the old ones. What did not change is never drawn again: inside a redrawn
/// component its unchanged children are copied over from the last frame.
/// </summary>
internal sealed class RetainedFrame
{
    private readonly UIBatch _frame;
    private readonly UIBatch _scratch = new();
    // Shared by every root, so a place recorded under one root never passes for one under another.
    private static int s_stamps;
    // A stretch of the last frame waiting to be copied to the scratch batch: neighbours that still
    // stand are copied in one go.
    private int _pendingStart, _pendingCount;

    public RetainedFrame(UIBatch frame) => _frame = frame;

    /// <summary>Draws the whole tree afresh, reusing nothing of the last frame.</summary>
    public void Rebuild(GObject root, float x, float y, float screenHeight)
    {
        _frame.Begin(screenHeight);
        _scratch.Begin(screenHeight, default);
        _scratch.Scale = _frame.Scale;
        Record(root, x, y, 1, 0, oldPlacesHold: false);
        FlushCopy();
        _frame.Splice(0, 0, _scratch);
    }

    /// <summary>Brings the frame up to date with the changes marked under the root since the last frame.</summary>
    public void Update(GObject root, float x, float y) => Update(root, 0, x, y, 1, default);

    private int Update(GObject o, int at, float x, float y, float alpha, UIClip clip)
    {
        ref var r = ref o.Retained;
        if (r.Changed || !r.DrawnAt(x, y, alpha) || o is not GComponent c) return Redraw(o, at, x, y, alpha, clip);
        // Only something inside changed: the component's own quads and its unmarked children stand
        // where they are, only shifted by what changed size before them. The children's clip is
        // as before, since the component neither moved nor resized.
        r.ChildChanged = false;
        var offset = c.ChildOffset;
        float ox = x + offset.X, oy = y + offset.Y, a = alpha * c.alpha;
        int delta = 0;
        foreach (var child in c.ChildSpan)
        {
            ref var cr = ref child.Retained;
            cr.Start += delta;
            if (!cr.Changed && !cr.ChildChanged) continue;
            delta += Update(child, at + cr.Start, ox + child.left, oy + child.top, a, r.ChildClip);
        }
        r.Count += delta;
        return delta;
    }

    /// <summary>Draws an element again and puts its quads in place of its old ones; gives the change in their number.</summary>
    private int Redraw(GObject o, int at, float x, float y, float alpha, UIClip clip)
    {
        int old = o.Retained.Count;
        _scratch.Begin(_frame.ScreenHeight, clip);
        Record(o, x, y, alpha, at, oldPlacesHold: true);
        FlushCopy();
        int count = _scratch.QuadCount;
        _frame.Splice(at, old, _scratch);
        return count - old;
    }

    /// <summary>
    /// Appends an element's quads to the scratch batch, its box's corner at (x, y), under the
    /// scratch batch's clip. <paramref name="oldAt"/> is where its quads of the last frame start
    /// when <paramref name="oldPlacesHold"/>: children that did not change are copied from there.
    /// </summary>
    private void Record(GObject o, float x, float y, float alpha, int oldAt, bool oldPlacesHold)
    {
        FlushCopy();
        ref var r = ref o.Retained;
        // Cleared before drawing: a change made while drawing (a field sizing to its text) is drawn next frame.
        r.Changed = r.ChildChanged = false;
        r.X = x;
        r.Y = y;
        r.Alpha = alpha;
        int begin = _scratch.QuadCount;
        if (o is GComponent c)
        {
            r.Kept = RecordComponent(c, x, y, alpha, oldAt, oldPlacesHold);
        }
        else
        {
            r.Kept = o.visible;
            if (r.Kept) o.Draw(_scratch, x, y, alpha);
        }
        r.Count = _scratch.QuadCount - begin;
    }

    private bool RecordComponent(GComponent c, float x, float y, float parentAlpha, int oldAt, bool oldPlacesHold)
    {
        ref var r = ref c.Retained;
        // A new stamp for every recording, drawn or not: places of children from older recordings never count.
        int oldStamp = r.Stamp;
        int stamp = r.Stamp = Interlocked.Increment(ref s_stamps);
        float a = parentAlpha * c.alpha;
        if (!c.visible || a <= 0) return false;
        int begin = _scratch.QuadCount;
        c.DrawSelf(_scratch, x, y, a);
        bool clips = c.clipChildren;
        if (clips) _scratch.PushClip(new Rect(x, y, c.width, c.height));
        // Children's old quads can be copied only when they were cut to the same clip.
        bool sameClip = oldPlacesHold && r.ChildClip == _scratch.CurrentClip;
        r.ChildClip = _scratch.CurrentClip;
        var offset = c.ChildOffset;
        float ox = x + offset.X, oy = y + offset.Y;
        foreach (var child in c.ChildSpan)
        {
            ref var cr = ref child.Retained;
            float cx = ox + child.left, cy = oy + child.top;
            int start = _scratch.QuadCount + _pendingCount - begin;
            bool placeHolds = oldPlacesHold && cr.ParentStamp == oldStamp;
            if (placeHolds && sameClip && !cr.Changed && !cr.ChildChanged && cr.DrawnAt(cx, cy, a)) Copy(oldAt + cr.Start, cr.Count);
            else Record(child, cx, cy, a, oldAt + cr.Start, placeHolds);
            cr.Start = start;
            cr.ParentStamp = stamp;
        }
        FlushCopy();
        if (clips) _scratch.PopClip();
        return true;
    }

    private void Copy(int start, int count)
    {
        if (count == 0) return;
        if (_pendingCount > 0 && _pendingStart + _pendingCount == start)
        {
            _pendingCount += count;
            return;
        }
        FlushCopy();
        _pendingStart = start;
        _pendingCount = count;
    }

    private void FlushCopy()
    {
        if (_pendingCount == 0) return;
        _scratch.AppendFrom(_frame, _pendingStart, _pendingCount);
        _pendingCount = 0;
    }
}
