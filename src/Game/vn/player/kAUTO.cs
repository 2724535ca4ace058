namespace Brindle;

/// <summary>Auto mode of the script player. Every value but <see cref="None"/> means on; both speeds play alike.</summary>
public enum kAUTO
{
    None = 0,
    Fast = 1,
    Fast2x = 2,
}
