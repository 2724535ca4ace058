/// <summary>Where pop-ups and toasts play their interface sounds by name.</summary>
public static class PopupSound
{
    /// <summary>Heard by tests (and tools) after a sound was asked for; the game leaves it unset.</summary>
    public static Action<string>? OnPlayed;

    public static void Play(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        // Only once the boot has set sound up: a pop-up must not bring the sound manager into being on its own.
        if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(name);
        OnPlayed?.Invoke(name);
    }
}
