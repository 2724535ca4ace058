/*
 * Checks that text from TextManager's two tables reaches a UILabel through a TextInitializer, and
 * that a LabelStyle writes its values onto a label. xUnit builds a new instance for each test
 * case, so the constructor seeds the tables afresh and Dispose removes the manager. The
 * initializer tests attach the component, run one frame and then read the label, while the style
 * tests call ApplyStyle directly and need no frame.
 */
using Xunit;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Text;

public sealed class LabelTextTests : IDisposable
{
    private readonly HeadlessScene m_Scene = new();
    private readonly LanguageScope m_Language = new(device: "English");

    public LabelTextTests()
    {
        // Code 3 has a different text in each table, so a lookup in the wrong one shows up in the
        // assertion.
        TextManager.Instance.m_DicLocalText[3] = "Retry";
        TextManager.Instance.m_DicBundleText[3] = "Open the gift";
    }

    public void Dispose()
    {
        // Instance would create a manager if none were left, so HasInstance is asked first.
        if (TextManager.HasInstance) TextManager.Instance.DisposeObject();
        m_Language.Dispose();
        m_Scene.Dispose();
    }

    [Theory]
    [InlineData(TextInitializer.kTYPE.Local, 3, "Retry")]
    [InlineData(TextInitializer.kTYPE.Bundle, 3, "Open the gift")]
    [InlineData(TextInitializer.kTYPE.Bundle, 4, "")]
    public void The_initializer_fills_its_label_and_leaves(TextInitializer.kTYPE type, int code, string expected)
    {
        var label = new SceneObject("Label").AddComponent<UILabel>();
        // The placeholder gives the code 4 case its meaning: a missing code must overwrite the
        // label with "", not leave it alone.
        label.Text = "placeholder";
        var initializer = TextInitializer.Add(label, code, type);
        m_Scene.Frames(1);

        Assert.Equal(expected, label.Text);
        Assert.True(initializer.IsDestroyed);
        Assert.Null(label.SceneObject.GetComponent<TextInitializer>());
    }

    [Fact]
    public void The_initializer_defaults_to_the_server_table_and_the_label_beside_it()
    {
        var obj = new SceneObject("Label");
        var label = obj.AddComponent<UILabel>();
        var initializer = obj.AddComponent<TextInitializer>();
        initializer.m_TextCode = 3;
        m_Scene.Frames(1);

        Assert.Equal("Open the gift", label.Text);
    }

    [Fact]
    public void An_initializer_without_a_label_logs_and_leaves()
    {
        using var log = new LogCapture();
        var initializer = new SceneObject("Bare").AddComponent<TextInitializer>();
        m_Scene.Frames(1);
        Assert.True(initializer.IsDestroyed);
        Assert.Contains(log.Warnings, w => w.Contains("Bare"));
    }

    [Fact]
    public void A_style_sets_colour_effect_and_spacing()
    {
        var label = new SceneObject("Styled").AddComponent<UILabel>();
        var style = new LabelStyle
        {
            m_LabelTextColor = new Color(0.1f, 0.2f, 0.3f),
            m_LabelEffectColor = new Color(1f, 0.5f, 0.5f, 0.5f),
            m_LabelEffect = LabelEffect.Outline,
            m_LableEffectSpacing = new Vector2(2, -4),
        };
        style.ApplyStyle(label);

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), label.Color);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), label.EffectColor);
        Assert.Equal(LabelEffect.Outline, label.EffectStyle);
        Assert.Equal((2f, -4f), (label.SpacingX, label.SpacingY));
    }

    [Fact]
    public void A_new_style_is_plain_white()
    {
        var label = new SceneObject("Plain").AddComponent<UILabel>();
        // The label starts with values unlike the defaults, so the assertion holds only if
        // ApplyStyle really writes white and None.
        label.Color = Color.Black;
        label.EffectStyle = LabelEffect.Shadow;
        new LabelStyle().ApplyStyle(label);
        Assert.Equal((Color.White, Color.White, LabelEffect.None), (label.Color, label.EffectColor, label.EffectStyle));

        using var log = new LogCapture();
        // A null label must end in one logged warning rather than an exception.
        new LabelStyle().ApplyStyle(null);
        Assert.Single(log.Warnings);
    }
}
