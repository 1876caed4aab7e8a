namespace Varnet;

/// <summary>Small helpers the meta screens share.</summary>
internal static class MetaUi
{
    /// <summary>A whole number as the screens show it.</summary>
    public static string Decimal(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
