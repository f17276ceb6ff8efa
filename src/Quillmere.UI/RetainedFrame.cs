using Quillmere.Engine;

namespace Quillmere.UI;

/// <summary>
/// What an element's quads were drawn under: the top-left corner of its box in root coordinates,
/// the alpha it inherits and the clip.
/// </summary>
internal readonly record struct DrawState(float X, float Y, float Alpha, UIClip Clip)
{
    public bool Same(in DrawState o) => X == o.X && Y == o.Y && Alpha == o.Alpha && Clip.On == o.Clip.On && Clip.Rect == o.Clip.Rect;
}

/// <summary>Where an element's quads sit in its root's frame, and whether they still stand.</summary>
internal struct RetainedRecord
{
    /// <summary>The element itself changed: its quads, and those of everything it holds, are drawn again.</summary>
    public bool Changed;
    /// <summary>Something under the element changed.</summary>
    public bool ChildChanged;
    /// <summary>The quads in the frame were drawn under <see cref="State"/>; false: invisible, faded out or never drawn.</summary>
    public bool Kept;
    /// <summary>First quad of the element, counted from its parent's first quad.</summary>
    public int Start;
    /// <summary>Quads of the element and everything under it.</summary>
    public int Count;
    /// <summary>The parent's recording that <see cref="Start"/> belongs to.</summary>
    public int ParentStamp;
    /// <summary>A component's last recording of its children.</summary>
    public int Stamp;
    public DrawState State;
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
    public void Rebuild(GObject root, in DrawState state, float screenHeight)
    {
        _frame.Begin(screenHeight);
        _scratch.Begin(screenHeight, state.Clip);
        Record(root, state, 0, oldPlacesHold: false);
        FlushCopy();
        _frame.Splice(0, 0, _scratch);
    }

    /// <summary>Brings the frame up to date with the changes marked under the root since the last frame.</summary>
    public void Update(GObject root, in DrawState state) => Update(root, 0, state);

    private int Update(GObject o, int at, in DrawState state)
    {
        ref var r = ref o.Retained;
        if (r.Changed || !r.Kept || !r.State.Same(state) || o is not GComponent c) return Redraw(o, at, state);
        // Only something inside changed: the component's own quads and its unmarked children stand
        // where they are, only shifted by what changed size before them.
        r.ChildChanged = false;
        DrawState inner = default;
        bool innerKnown = false;
        int delta = 0;
        foreach (var child in c.ChildSpan)
        {
            ref var cr = ref child.Retained;
            cr.Start += delta;
            if (!cr.Changed && !cr.ChildChanged) continue;
            if (!innerKnown)
            {
                inner = ChildState(c, state);
                innerKnown = true;
            }
            delta += Update(child, at + cr.Start, inner with { X = inner.X + child.left, Y = inner.Y + child.top });
        }
        r.Count += delta;
        return delta;
    }

    /// <summary>Draws an element again and puts its quads in place of its old ones; gives the change in their number.</summary>
    private int Redraw(GObject o, int at, in DrawState state)
    {
        int old = o.Retained.Count;
        _scratch.Begin(_frame.ScreenHeight, state.Clip);
        Record(o, state, at, oldPlacesHold: true);
        FlushCopy();
        int count = _scratch.QuadCount;
        _frame.Splice(at, old, _scratch);
        return count - old;
    }

    /// <summary>
    /// Appends an element's quads to the scratch batch. <paramref name="oldAt"/> is where its quads
    /// of the last frame start when <paramref name="oldPlacesHold"/>: children that did not change
    /// are copied from there.
    /// </summary>
    private void Record(GObject o, in DrawState state, int oldAt, bool oldPlacesHold)
    {
        FlushCopy();
        ref var r = ref o.Retained;
        // Cleared before drawing: a change made while drawing (a field sizing to its text) is drawn next frame.
        r.Changed = r.ChildChanged = false;
        r.State = state;
        int begin = _scratch.QuadCount;
        if (o is GComponent c)
        {
            r.Kept = RecordComponent(c, state, oldAt, oldPlacesHold);
        }
        else
        {
            r.Kept = o.visible;
            if (o.visible) o.Draw(_scratch, state.X, state.Y, state.Alpha);
        }
        r.Count = _scratch.QuadCount - begin;
    }

    private bool RecordComponent(GComponent c, in DrawState state, int oldAt, bool oldPlacesHold)
    {
        // A new stamp for every recording, drawn or not: places of children from older recordings never count.
        int oldStamp = c.Retained.Stamp;
        int stamp = c.Retained.Stamp = ++s_stamps;
        float alpha = state.Alpha * c.alpha;
        if (!c.visible || alpha <= 0) return false;
        int begin = _scratch.QuadCount;
        c.DrawSelf(_scratch, state.X, state.Y, alpha);
        var inner = ChildState(c, state);
        if (c.clipChildren) _scratch.PushClip(new Rect(state.X, state.Y, c.width, c.height));
        foreach (var child in c.ChildSpan)
        {
            ref var cr = ref child.Retained;
            var childState = inner with { X = inner.X + child.left, Y = inner.Y + child.top };
            int start = _scratch.QuadCount + _pendingCount - begin;
            bool placeHolds = oldPlacesHold && cr.ParentStamp == oldStamp;
            if (placeHolds && cr.Kept && !cr.Changed && !cr.ChildChanged && cr.State.Same(childState)) Copy(oldAt + cr.Start, cr.Count);
            else Record(child, childState, oldAt + cr.Start, placeHolds);
            cr.Start = start;
            cr.ParentStamp = stamp;
        }
        FlushCopy();
        if (c.clipChildren) _scratch.PopClip();
        return true;
    }

    /// <summary>The state a component's children are drawn under, less each child's own offset.</summary>
    private static DrawState ChildState(GComponent c, in DrawState state)
    {
        var offset = c.ChildOffset;
        var clip = c.clipChildren ? state.Clip.Narrow(new Rect(state.X, state.Y, c.width, c.height)) : state.Clip;
        return new DrawState(state.X + offset.X, state.Y + offset.Y, state.Alpha * c.alpha, clip);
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
