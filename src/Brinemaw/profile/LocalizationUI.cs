using Brinemaw.Engine;

namespace Brinemaw.Profile;

/// <summary>A text element of the interface, as the profile code fills it.</summary>
public interface ITextElement
{
    string text { get; set; }
}

/// <summary>A text element that can be filled with a localised text and a font.</summary>
public interface ILocalizableText : ITextElement
{
    /// <summary>An entry of <see cref="GameManager.fonts"/>.</summary>
    object? font { get; set; }
}

/// <summary>Fills its text element with the text of <see cref="UIkey"/> on its first frame (a language change reloads the scene).</summary>
public sealed class LocalizationUI : Component
{
    public enum Font
    {
        msyhbd = 0,
        CooperBlackStd = 1,
        negotiate = 2,
        AGENCYB = 3,
    }

    public string UIkey = "";
    public bool overrideFont = true;
    public Font ChieseFont = Font.msyhbd;
    public Font EnglishFont = Font.CooperBlackStd;
    public Font JapaneseFont = Font.msyhbd;
    /// <summary>The element's text; looked up on the same object when not set.</summary>
    public ILocalizableText? thisText;

    protected override void Start()
    {
        thisText ??= GetComponent<ILocalizableText>();
        var gm = GameManager.instance;
        if (thisText is null || gm is null)
        {
            Debug.LogWarning($"LocalizationUI \"{UIkey}\" on {name}: " + (thisText is null ? "no text element" : "no GameManager"));
            return;
        }
        thisText.text = gm.GetTextUI(UIkey) ?? "";
        if (!overrideFont) return;
        Font index = gm.language switch
        {
            GameManager.Language.Chinese or GameManager.Language.TChinese => ChieseFont,
            GameManager.Language.Japanese => JapaneseFont,
            _ => EnglishFont,
        };
        // A scene without the font set keeps the element's own font.
        if ((int)index < gm.fonts.Length && gm.fonts[(int)index] is { } f) thisText.font = f;
    }
}
