using Engine.UI;

/// <summary>Makes a widget answer a plain tap without the button's tint (a whole-screen "touch to start").</summary>
public sealed class UITouchArea : Engine.Behaviour, IPointerClickHandler
{
    public readonly CallbackList onClick = new();

    public void OnClick() => onClick.Invoke(SceneObject.Name);
}
