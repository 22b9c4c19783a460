namespace Brinemaw.Profile;

public sealed partial class GameManager
{
    /// <summary>The four text languages; the value is what "Config.ini" stores.</summary>
    public enum Language
    {
        Chinese = 0,
        English = 1,
        Japanese = 2,
        TChinese = 3,
    }
}
