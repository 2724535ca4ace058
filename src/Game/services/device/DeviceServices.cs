/// <summary>
/// Plugs the device services into the screens that call them through hooks. The start-up calls
/// <see cref="Install"/> once; running it again changes nothing.
/// </summary>
public static class DeviceServices
{
    public static void Install()
    {
        // The prologue's end asks for a review, once per installation, and the story goes on when it is done.
        StoryManager.OnRequestReview = static next => AppReviewManager.Instance.RequestReview(next);
    }
}
