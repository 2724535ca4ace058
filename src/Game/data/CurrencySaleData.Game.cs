public sealed partial class CurrencySaleData
{
    /// <summary>Whether the event runs now, by the game's server clock.</summary>
    public bool IsValidEvent() => TableManager.Instance.IsValidEvent(this);
}
