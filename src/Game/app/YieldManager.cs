using Engine;

/// <summary>One shared wait object per duration, so routines that wait do not make a new one every time.</summary>
public sealed class YieldManager : SingletonObject<YieldManager>
{
    private readonly Dictionary<float, WaitForSeconds> m_DicOfYield = new();

    public WaitForSeconds GetYield(float seconds)
    {
        if (!m_DicOfYield.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            m_DicOfYield.Add(seconds, wait);
        }
        return wait;
    }

    public void Clear() => m_DicOfYield.Clear();
}
