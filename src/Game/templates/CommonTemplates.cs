using Engine;
using Engine.UI;

/// <summary>
/// The "Common" templates: the touch effect and the touch blocker carry their real classes; the toast, the
/// fade, the shadow curtain and the network-progress overlay are built with the pop-ups (PopupTemplates);
/// the rest are placeholders until their screens are built.
/// </summary>
public static class CommonTemplates
{
    // Above every screen and pop-up: the blockers must take touches first, the touch effect shows over all.
    public const int kTOUCH_IGNORE_DEPTH = 9000;
    public const int kNETWORK_PROGRESS_DEPTH = 9500;
    public const int kTOUCH_EFFECT_DEPTH = 10000;

    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_COMMON_TOP_BAR);

        Templates.Register(Constants.kPREFAB_UI_COMMON_TOUCH_EFFECT, BuildTouchEffect);
        Templates.Register(Constants.kPREFAB_UI_COMMON_TOUCH_IGNORE, BuildTouchIgnore);
    }

    private static SceneObject BuildTouchEffect(Transform? parent)
    {
        var root = new SceneObject("UITouchEffect", parent);
        root.AddComponent<UIPanel>().Depth = kTOUCH_EFFECT_DEPTH;
        var effect = root.AddComponent<UITouchEffect>();
        var ripple = new SceneObject("Ripple", root.Transform).AddComponent<UITouchRipple>();
        ripple.m_Duration = effect.m_Duration;
        ripple.Color = new Color(1f, 0.95f, 0.97f, 1f);
        return root;
    }

    private static SceneObject BuildTouchIgnore(Transform? parent)
    {
        var (root, _) = LayerTemplate.Build<UITouchIgnore>(Constants.kPREFAB_UI_COMMON_TOUCH_IGNORE, parent, kTOUCH_IGNORE_DEPTH);
        LayerTemplate.AddTouchBlocker(root);
        return root;
    }
}
