namespace Engine.Input;

/// <summary>
/// Recognisers stepped together once per frame. Unless <see cref="allowSimultaneous"/>, the first one in progress
/// holds the input and the others wait until it ends.
/// </summary>
public sealed class GestureGroup
{
    /// <summary>Most recognisers in one group.</summary>
    public const int MaxRecognizers = 32;

    private readonly List<GestureRecognizer> _items = new();

    /// <summary>Whether several gestures may be in progress at once (pan and pinch together).</summary>
    public bool allowSimultaneous;

    /// <summary>Recognisers in the group.</summary>
    public int Count => _items.Count;

    /// <summary>Adds a recogniser (once).</summary>
    public void Add(GestureRecognizer recognizer)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        if (_items.Contains(recognizer)) return;
        if (_items.Count >= MaxRecognizers) throw new InvalidOperationException($"GestureGroup.Add: {MaxRecognizers} recognisers already");
        _items.Add(recognizer);
    }

    /// <summary>Removes a recogniser, ending its gesture if one is in progress.</summary>
    public void Remove(GestureRecognizer recognizer)
    {
        if (_items.Remove(recognizer)) recognizer.Cancel();
    }

    /// <summary>Ends every gesture in progress now.</summary>
    public void CancelAll()
    {
        foreach (var r in _items) r.Cancel();
    }

    /// <summary>Steps every recogniser on this frame's input.</summary>
    public void Update()
    {
        GestureRecognizer holder = null;
        if (!allowSimultaneous)
            foreach (var r in _items)
                if (r.InProgress) { holder = r; break; }
        for (int i = 0; i < _items.Count; i++)
        {
            var r = _items[i];
            if (holder != null && r != holder) continue;
            r.Step();
            if (!allowSimultaneous && holder == null && r.InProgress) holder = r;
        }
    }
}
