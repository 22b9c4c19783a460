namespace Brinemaw.Profile;

// Temporary: lets the build link until the Japanese and traditional Chinese tables are merged in; removed with that merge.
internal static partial class LanguageTables
{
    public static readonly (string Key, string Text)[] Japanese = [];
    public static readonly (string Key, string Text)[] TChinese = [];
}
