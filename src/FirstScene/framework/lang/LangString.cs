using System.Globalization;

namespace first_scene_common.framework_hotfix;

/// <summary>A text worked out at each use: a key resolved by the text provider or a literal, with parameters and markup.</summary>
public class LangString
{
    private readonly int key;
    private readonly string? text;
    private readonly object?[]? _params;
    private uint color;
    private bool underline;

    /// <summary>The text provider that resolves the integer keys of every <see cref="LangString"/>.</summary>
    public static ILangManager? langManager;

    public LangString(int key, object?[]? paramList)
    {
        this.key = key;
        _params = paramList;
    }

    public LangString(string? text, object?[]? paramList)
    {
        this.text = text;
        _params = paramList;
    }

    /// <summary>The parameter array itself, so that callers may change it in place.</summary>
    public object?[]? GetParams() => _params;

    /// <summary>Puts <paramref name="obj"/> at position <paramref name="i"/>; an index outside the array changes nothing.</summary>
    public void SetParam(int i, object? obj)
    {
        if (_params != null && i >= 0 && i < _params.Length)
            _params[i] = obj;
    }

    public LangString Color(uint c)
    {
        color = c;
        return this;
    }

    public LangString Underline(bool enable)
    {
        underline = enable;
        return this;
    }

    /// <summary>The finished text, or null when the key cannot be resolved; a malformed format raises a format error.</summary>
    public override string? ToString()
    {
        var s = key != 0 ? langManager?.Get(key) : text;
        if (s == null)
            return null;
        if (_params != null)
            s = string.Format(CultureInfo.InvariantCulture, s, _params);
        if (color != 0)
            s = string.Format(CultureInfo.InvariantCulture, "[{1:X8}]{0}[-]", s, color);
        if (underline)
            s = string.Format(CultureInfo.InvariantCulture, "[u]{0}[/u]", s);
        return s;
    }
}
