/// <summary>
/// The game's network-progress overlay: pushed once at boot and hidden while nothing runs. Besides the packet
/// queue, the back end and the store it also waits on the advertisement and offerwall managers.
/// </summary>
public class UINetworkProgress : UIBaseNetworkProgress
{
    protected override void ListenExtra()
    {
        Listen(ConnectSources.Ads);
        Listen(ConnectSources.Offerwall);
    }
}
