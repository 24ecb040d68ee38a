namespace Engine.Gui;

/// <summary>
/// Keeps the measured lines of the texts drawn lately, keyed by the text instance, so a long text shown
/// pass after pass (a log console) is split and measured once instead of every frame.
/// </summary>
internal sealed class TextBlockCache(IGuiBackend backend)
{
    private readonly record struct Key(string Text, int FontSize);

    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public bool Equals(Key a, Key b) => ReferenceEquals(a.Text, b.Text) && a.FontSize == b.FontSize;
        public int GetHashCode(Key key) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Text) * 31 + key.FontSize;
    }

    private readonly Dictionary<Key, TextBlock> _blocks = new(new KeyComparer());
    private readonly List<Key> _stale = [];
    private long _pass;

    public TextBlock Get(string text, int fontSize)
    {
        var key = new Key(text, fontSize);
        if (!_blocks.TryGetValue(key, out var block))
        {
            block = new TextBlock(text, fontSize, backend);
            _blocks.Add(key, block);
        }
        block.LastUsed = _pass;
        return block;
    }

    /// <summary>Drops the blocks that the pass now ending did not use.</summary>
    public void EndPass()
    {
        foreach (var (key, block) in _blocks)
            if (block.LastUsed != _pass)
                _stale.Add(key);
        foreach (var key in _stale)
            _blocks.Remove(key);
        _stale.Clear();
        _pass++;
    }
}
