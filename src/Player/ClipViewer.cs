using System.Numerics;
using Engine;
using Engine.UI;
using static Player.UiBuild;
using Engine.Video;

namespace Player;

/// <summary>
/// <c>--clip PATH</c>: plays one clip in the window through the engine's video player, looping, for a
/// first look. PATH is a logical resource path ("GameProduceFiles/.../x.mp4"), a file or an http(s) URL.
/// Escape quits.
/// </summary>
public static class ClipViewer
{
    public const string SceneName = "Clip";

    public static void Register(string clipPath) => SceneManager.RegisterScene(SceneName, _ => Build(clipPath));

    private static void Build(string clipPath)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var root = (RectTransform)canvasGo.transform;

        var background = Stretch(Node("Background", root)).gameObject.AddComponent<Image>();
        background.color = Color.black;

        var surface = Stretch(Node("Video", root));
        var image = surface.gameObject.AddComponent<RawImage>();
        image.color = Color.black; // until the first frame arrives
        var fitter = surface.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        fitter.aspectRatio = 16f / 9f;

        var caption = Node("Caption", root);
        caption.anchorMin = new Vector2(0, 0);
        caption.anchorMax = new Vector2(1, 0);
        caption.pivot = new Vector2(0.5f, 0);
        caption.sizeDelta = new Vector2(-40, 80);
        caption.anchoredPosition = new Vector2(0, 10);
        var text = caption.gameObject.AddComponent<Text>();
        text.fontSize = 18;
        text.color = new Color(1, 1, 1, 0.8f);
        text.text = clipPath;

        var driver = canvasGo.AddComponent<ClipDriver>();
        driver.ClipPath = clipPath;
        driver.Surface = image;
        driver.Fitter = fitter;
        driver.Caption = text;
    }

    /// <summary>A logical path of the packaged resources becomes its file; anything else is used as given.</summary>
    private static string Resolve(string clipPath)
    {
        if (clipPath.Contains("://", StringComparison.Ordinal)) return clipPath;
        if (File.Exists(clipPath)) return Path.GetFullPath(clipPath);
        return Resources.GetSourcePath(clipPath, typeof(VideoClip)) ?? clipPath;
    }



    /// <summary>Starts the clip once the scene is awake, shows its frames, and quits on Escape.</summary>
    private sealed class ClipDriver : Behaviour
    {
        public string ClipPath = string.Empty;
        public RawImage? Surface;
        public AspectRatioFitter? Fitter;
        public Text? Caption;

        protected override void Start()
        {
            var player = gameObject.AddComponent<VideoPlayer>();
            player.source = VideoSource.Url;
            player.url = Resolve(ClipPath);
            player.isLooping = true;
            player.prepareCompleted += p =>
            {
                if (Surface != null)
                {
                    Surface.texture = p.texture;
                    Surface.color = Color.white;
                }
                if (Fitter != null && p.width > 0 && p.height > 0) Fitter.aspectRatio = (float)p.width / p.height;
            };
            player.errorReceived += (_, message) =>
            {
                if (Caption != null) Caption.text = $"{ClipPath}: {message}";
            };
            player.Play();
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        }
    }
}
