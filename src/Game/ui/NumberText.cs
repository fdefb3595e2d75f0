using FlexRun.Engine;

namespace Game;

/// <summary>Numbers written into labels without making strings, so counters can change every frame for free.</summary>
public static class NumberText
{
    /// <summary>The label shows <paramref name="prefix"/>, the number in decimal, then <paramref name="suffix"/>.</summary>
    public static void SetNumber(this TextLabel label, ReadOnlySpan<char> prefix, long value, ReadOnlySpan<char> suffix)
    {
        ArgumentNullException.ThrowIfNull(label);
        Span<char> buffer = stackalloc char[128];
        int n = Write(buffer, prefix, value, suffix);
        label.SetText(buffer[..n]);
    }

    public static void SetNumber(this TextLabel label, long value) => label.SetNumber(default, value, default);

    static int Write(Span<char> buffer, ReadOnlySpan<char> prefix, long value, ReadOnlySpan<char> suffix)
    {
        int max = buffer.Length - 20;
        int p = Math.Min(prefix.Length, max / 2);
        prefix[..p].CopyTo(buffer);
        value.TryFormat(buffer[p..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        int at = p + digits;
        int s = Math.Min(suffix.Length, buffer.Length - at);
        suffix[..s].CopyTo(buffer[at..]);
        return at + s;
    }
}
