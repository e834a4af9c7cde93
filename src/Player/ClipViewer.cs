using System.Numerics;
using Engine;
using Engine.UI;
using static Engine.UI.UIBootstrap;
using Engine.Video;
using ZududIvedUdozivavu.Controllers;

namespace Player;

/// <summary>
/// <c>--clip PATH</c>: plays one clip, looping, on the story screen's video surface through the story view's
/// player adapter, for a first look at how a clip shows in the story. PATH is a logical resource path
/// ("GameProduceFiles/.../x.mp4"), a file or an http(s) URL. Escape quits.
/// </summary>
public static class ClipViewer
{
    public const string SceneName = "Clip";

    public static void Register(string clipPath) => SceneManager.RegisterScene(SceneName, _ => Build(clipPath));

    private static void Build(string clipPath)
    {
        var root = StoryScreenBuilder.Build();
        // Only the view's video part is wanted: no story runs here.
        if (root.GetComponent<StoryPlayer>() is { } story) story.enabled = false;

        var caption = Node("Caption", root.transform);
        caption.anchorMin = new Vector2(0, 0);
        caption.anchorMax = new Vector2(1, 0);
        caption.pivot = new Vector2(0.5f, 0);
        caption.sizeDelta = new Vector2(-40, 80);
        caption.anchoredPosition = new Vector2(0, 10);
        var text = caption.gameObject.AddComponent<Text>();
        text.fontSize = 36;
        text.color = new Color(1, 1, 1, 0.8f);
        text.raycastTarget = false;
        text.text = clipPath;

        var driver = root.AddComponent<ClipDriver>();
        driver.ClipPath = clipPath;
        driver.Caption = text;
        root.SetActive(true);
    }

    /// <summary>A logical path of the packaged resources becomes its file; anything else is used as given.</summary>
    internal static string Resolve(string clipPath)
    {
        if (clipPath.Contains("://", StringComparison.Ordinal)) return clipPath;
        if (File.Exists(clipPath)) return Path.GetFullPath(clipPath);
        return Resources.GetSourcePath(clipPath, typeof(VideoClip)) ?? clipPath;
    }

    /// <summary>Starts the clip once the screen is awake, and quits on Escape.</summary>
    private sealed class ClipDriver : Behaviour
    {
        public string ClipPath = string.Empty;
        public Text? Caption;

        protected override void Start()
        {
            var view = GetComponent<StoryPlayerView>();
            if (view == null) return;
            view.InitializeVideoPlayer();
            view.OnVideoError += (_, message) =>
            {
                if (Caption != null) Caption.text = $"{ClipPath}: {message}";
            };
            view.LoadVideoURL(Resolve(ClipPath), true, 1f);
            view.PlayVideo();
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        }
    }
}
