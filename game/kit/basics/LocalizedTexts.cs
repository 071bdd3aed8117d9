using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// A term's text in the current language with its English text as the fallback, and labels that follow a change
/// of language at once: every screen's words go through here.
/// </summary>
public static class LocalizedTexts
{
    /// <summary>The text of a term in the current language, or <paramref name="english"/> when the tables lack it.</summary>
    public static string Get(string term, string english)
    {
        var t = ScriptLocalization.Get(term);
        return string.IsNullOrEmpty(t) || t == term ? english : t;
    }

    /// <summary>Makes a label show a term, now and after every change of language.</summary>
    public static UILocalizedText Bind(Text label, string term, string english, Func<string, string>? format = null)
    {
        var loc = label.GetComponent<UILocalizedText>() ?? label.gameObject.AddComponent<UILocalizedText>();
        loc.target = label;
        loc.format = format;
        loc.SetTerm(term, english);
        return loc;
    }

    /// <summary>Makes a button's label (its child "Label", or its first text) show a term; null when it has no text.</summary>
    public static UILocalizedText? BindButton(Button button, string term, string english)
    {
        var label = button.transform.Find("Label")?.gameObject.GetComponent<Text>() ?? button.GetComponentInChildren<Text>();
        return label == null ? null : Bind(label, term, english);
    }
}

/// <summary>
/// Keeps a label on a localisation term: it shows the term's text in the current language while it is enabled
/// and again whenever the language changes, through an optional format (for labels that carry a number).
/// </summary>
public sealed class UILocalizedText : Behaviour
{
    public Text? target;
    public string term = "";
    public string fallback = "";
    /// <summary>Turns the translated text into the label's text; null shows it as it is.</summary>
    public Func<string, string>? format;

    private bool m_listening;

    /// <summary>The text the label shows for the current language.</summary>
    public string Current
    {
        get
        {
            var text = LocalizedTexts.Get(term, fallback);
            return format != null ? format(text) : text;
        }
    }

    public void SetTerm(string newTerm, string english)
    {
        term = newTerm ?? "";
        fallback = english ?? "";
        Refresh();
    }

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            m_listening = true;
            LocalizationManager.LanguageChanged += Refresh;
        }
        Refresh();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!m_listening) return;
        m_listening = false;
        LocalizationManager.LanguageChanged -= Refresh;
    }

    /// <summary>Writes the current text into the label.</summary>
    public void Refresh()
    {
        if (IsDestroyed)
        {
            StopListening();
            return;
        }
        if (target == null || target.IsDestroyed) return;
        target.text = Current;
    }
}
