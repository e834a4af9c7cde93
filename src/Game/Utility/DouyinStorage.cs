namespace ZududIvedUdozivavu.Utility
{
    /// <summary>Back-end for the Douyin mini-game host; in this build it behaves exactly as the plain one.</summary>
    public class DouyinStorage : MiniGameHostStorage
    {
    }
}
