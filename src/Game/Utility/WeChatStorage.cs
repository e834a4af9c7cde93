namespace ZududIvedUdozivavu.Utility
{
    /// <summary>Back-end for the WeChat mini-game host; in this build it behaves exactly as the plain one.</summary>
    public class WeChatStorage : MiniGameHostStorage
    {
    }
}
