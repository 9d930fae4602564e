namespace Zuv.Engine.Localization;

/// <summary>A locale named by its identifier code ("ja", "en", "zh-TW").</summary>
public sealed record Locale(string Code)
{
    public static Locale FromCode(string code) => new(string.IsNullOrWhiteSpace(code) ? "en" : code.Trim());
    public override string ToString() => Code;
}
