using System.Globalization;

/// <summary>
/// Whole numbers as shown text, each made once per run and kept (main thread only), so readouts that change every
/// frame (speeds, a jump's points) make no strings.
/// </summary>
internal static class NumberTexts
{
    public const int Kept = 10_000;
    private static readonly string?[] s_texts = new string?[Kept];
    private static int s_made;

    /// <summary>The text of a number from 0 up to below <see cref="Kept"/>.</summary>
    public static string Of(int number) => s_texts[number] ??= number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The numbers below <paramref name="count"/> made now, so showing any of them first makes nothing.</summary>
    public static void MakeAhead(int count)
    {
        for (; s_made < count; s_made++) Of(s_made);
    }
}
