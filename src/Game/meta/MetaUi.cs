namespace Varnet;

/// <summary>Small helpers the meta screens share.</summary>
internal static class MetaUi
{
    /// <summary>A whole number as the screens show it.</summary>
    public static string Decimal(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The text of a number shown every frame: formatted again only when the number changes, so a counter
/// that stands still makes no new string each frame.
/// </summary>
internal sealed class NumberText
{
    private int _number;
    private string _text;

    public string Of(int n)
    {
        if (_text == null || n != _number)
        {
            _number = n;
            _text = MetaUi.Decimal(n);
        }
        return _text;
    }
}
