/// <summary>Stands in for a screen that is not built yet: it shows nothing and closes on the back key.</summary>
public sealed class UIPlaceholderLayer : SLayer
{
    public override void OnEscapeEvent() => GameManager.Instance.Pop(this);
}
