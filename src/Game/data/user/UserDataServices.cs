/// <summary>
/// What the user data needs from the rest of the game: the store's receipts, the advertisement layer's removal
/// flag, the screens that show holdings, mail and illustrations, and the story manager's current direction.
/// Each layer plugs its part in by overriding; until it does, the base answers as if the layer were absent
/// (no receipts, nothing to refresh, no current direction, every product still for sale).
/// </summary>
public class UserDataServices
{
    // Store receipts.
    public virtual void ClearReceipts() { }
    public virtual void AddReceipt(string productId, string transactionId, long time) { }
    public virtual bool IsValidProduct(string productId, int maxPurchase, int dailyMaxPurchase, long currentTime) => true;
    public virtual IEnumerable<string> GetPurchasedID() => Array.Empty<string>();

    // Advertisements.
    public virtual void SetAdRemove(bool isRemove) { }

    // Screens: the top bar's cash or hints, its mail mark, the diary's illustrations and new marks.
    public virtual void UpdateItem(int itemCode) { }
    public virtual void UpdateNewMail() { }
    public virtual void UpdateIllust() { }

    // Story.
    public virtual DirectionData? GetCurrentDirection() => null;
    /// <summary>The direction's own playing condition (for endings that need any ending first).</summary>
    public virtual bool IsDirectionCondition(DirectionData direction) => false;
}
