/// <summary>Offerwalls that a sale event can name; an event's <c>ACTION.VALUE</c> holds the exact value name.</summary>
public enum kOFFERWALL_TYPE
{
    TAPJOY = 1,
    CARROT = 2,
}
