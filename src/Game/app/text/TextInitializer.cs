using Engine;
using Engine.UI;

/// <summary>
/// Puts a table text onto a label when the label comes up, then leaves: texts are fixed for a run, since a
/// language change restarts the game.
/// </summary>
public sealed class TextInitializer : Behaviour
{
    public enum kTYPE { Local = 0, Bundle = 1 }

    /// <summary>The label to fill; the label on the same object when not set.</summary>
    public UILabel? m_Label;
    public int m_TextCode;
    public kTYPE m_Type = kTYPE.Bundle;

    /// <summary>Adds an initializer to the label's object, as a template does.</summary>
    public static TextInitializer Add(UILabel label, int textCode, kTYPE type = kTYPE.Bundle)
    {
        var initializer = label.SceneObject.AddComponent<TextInitializer>();
        initializer.m_Label = label;
        initializer.m_TextCode = textCode;
        initializer.m_Type = type;
        return initializer;
    }

    // Templates are built in code and set the fields after adding the component, which already woke it; the
    // text goes on at the start of the object's first frame instead, before anything is drawn.
    protected override void Start() => Initialization();

    /// <summary>Sets the text now and removes the initializer from its object.</summary>
    public void Initialization()
    {
        if (IsDestroyed) return;
        var label = m_Label ?? GetComponent<UILabel>();
        if (label == null)
            Log.Warning($"TextInitializer on '{Name}': no label for text {m_Type} {m_TextCode}");
        else
            label.Text = m_Type == kTYPE.Local
                ? TextManager.Instance.GetLocalText(m_TextCode)
                : TextManager.Instance.GetBundleText(m_TextCode);
        SceneObject.DestroyImmediate(this);
    }
}
