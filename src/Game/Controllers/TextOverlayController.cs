/*
 * Turns a list of text entries into UI objects over a playing video and switches each one on and
 * off by the player's clock. Initialize has to run with a real root before StartOverlays, which
 * clears the old set, builds one hidden object per entry and makes a first visibility pass at time
 * 0. From then on Update feeds the current clip time to RefreshVisibility, the one place that
 * toggles objects and rewrites changed text. The items list is the shared state between these
 * steps, and the static helpers turn entry values into layout, font and colour without touching
 * it.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Video;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utils;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Places a video node's free texts at fractional positions over the video, each visible for its own
    /// window of clip time, with variable values filled in and refreshed every frame.
    /// </summary>
    public class TextOverlayController : Behaviour
    {
        /// <summary>Stand-in width while the root is not laid out yet.</summary>
        public const float FallbackParentWidth = 1080f;

        public RectTransform? overlayRoot;
        public VideoPlayer? videoPlayer;
        /// <summary>
        /// Holds the overlays that were built completely. StartOverlays fills it and Clear destroys
        /// the objects before emptying it, so an object missing from this list would outlive Clear.
        /// </summary>
        public List<OverlayRuntimeItem> items = new();
        public bool isInitialized;

        public bool IsInitialized => isInitialized;

        /// <summary>One overlay on screen.</summary>
        public class OverlayRuntimeItem
        {
            public TextOverlayEntry? entry;
            public GameObject? go;
            public Text? text;
            public Outline? outline;
            /// <summary>
            /// The text last written to the component, compared on each refresh so that an
            /// unchanged result causes no new assignment.
            /// </summary>
            public string lastResolved = string.Empty;
        }

        public void Initialize(RectTransform? root, VideoPlayer? player)
        {
            overlayRoot = root;
            videoPlayer = player;
            if (root == null)
            {
                PlatformLog.LogError("【文字叠加】初始化失败：容器为空");
                return;
            }
            Clear();
            isInitialized = true;
        }

        /// <summary>Points the windows at another engine player (the one on screen after a standby activation).</summary>
        public void BindVideoPlayer(VideoPlayer? player) => videoPlayer = player;

        /// <summary>
        /// Replaces whatever was showing: the old overlays go before the list is checked, so a null
        /// or empty list leaves the screen without overlays.
        /// </summary>
        public void StartOverlays(List<TextOverlayEntry>? entries)
        {
            if (!isInitialized || overlayRoot == null)
            {
                PlatformLog.Log("【文字叠加】控制器未初始化，跳过");
                return;
            }
            Clear();
            if (entries == null || entries.Count == 0) return;

            // Only the width bounds an overlay; positions are fractions and follow the root's layout.
            var width = overlayRoot.rect.size.X;
            // Read once per start. The resulting box sizes are not recalculated if the root's
            // width changes later.
            var parentWidth = width < 1f ? FallbackParentWidth : width;

            foreach (var entry in entries)
            {
                if (entry == null) continue;
                // Caught per entry, so one that cannot be built is logged and skipped while the
                // rest still appear.
                try
                {
                    items.Add(CreateItem(entry, parentWidth));
                }
                catch (Exception e)
                {
                    PlatformLog.Log("[TextOverlayController] CreateItem 失败 id=" + entry.id + ": " + e.Message);
                }
            }
            // Items are built inactive, so this shows those whose window includes time 0 without
            // waiting for the next Update.
            RefreshVisibility(0);
        }

        public void StopOverlays() => Clear();

        public void Clear()
        {
            foreach (var item in items)
            {
                if (item.go != null) Destroy(item.go);
            }
            items.Clear();
        }

        protected override void Update()
        {
            if (!isInitialized || items.Count == 0) return;
            RefreshVisibility(CurrentPlaybackTime());
        }

        /// <summary>The clip position the windows are judged by: the player's time once it is prepared, else 0.</summary>
        protected virtual double CurrentPlaybackTime()
        {
            var player = videoPlayer.OrNull();
            // While the player is unprepared the clock reads 0, which keeps overlays that start at
            // 0 visible and later ones hidden.
            return player != null && player.isPrepared ? player.time : 0;
        }

        /// <summary>Shows the overlays whose window holds <paramref name="t"/>, hides the others, and refreshes their text.</summary>
        public void RefreshVisibility(double t)
        {
            foreach (var item in items)
            {
                if (item.entry == null || item.go == null) continue;
                var active = IsActiveAt(item.entry, t);
                if (item.go.activeSelf != active) item.go.SetActive(active);
                // Hidden overlays skip formatting. One that has just been activated falls through
                // and gets its current values in the same pass.
                if (!active) continue;
                var resolved = DynamicTextFormatter.Format(item.entry.text ?? string.Empty);
                if (resolved == item.lastResolved) continue;
                item.lastResolved = resolved;
                if (item.text != null) item.text.text = resolved;
            }
        }

        // ---- rules of one overlay ----

        public static bool IsActiveAt(TextOverlayEntry entry, double t)
        {
            // The window includes its start and excludes its end: start 2 with duration 3 shows
            // from 2 until just before 5. A negative start is moved to 0 before the duration is
            // added, a negative duration never ends, and a zero duration never shows.
            var start = Math.Max(0f, entry.startTime);
            if (t < start) return false;
            return entry.duration < 0 || t < start + entry.duration;
        }

        /// <summary>Anchor of the centre: x from the left edge, y from the top edge, both clamped to the root.</summary>
        public static Vector2 AnchorFor(TextOverlayEntry entry)
        {
            var x = Math.Clamp(entry.centerX, 0f, 1f);
            var y = Math.Clamp(entry.centerY, 0f, 1f);
            // UI anchors measure y upward from the bottom, so a centerY of 0.25 from the top
            // becomes 0.75.
            return new Vector2(x, 1f - y);
        }

        public static Vector2 SizeFor(TextOverlayEntry entry, float parentWidth)
        {
            // The width is 12 times the font size, capped at 35% of the parent and then raised to
            // at least 80. With a parent of 1080, size 20 gives 240 x 44, while size 32 would give
            // 384 and is capped at 378.
            var width = Math.Max(80f, Math.Min(parentWidth * 0.35f, entry.fontSize * 12f));
            var height = Math.Max(28f, entry.fontSize * 2.2f);
            return new Vector2(width, height);
        }

        public static int FontSizeFor(float fontSize)
        {
            // NaN and infinities are caught before the cast to int, and they get the same 8 as the
            // lower clamp.
            if (!float.IsFinite(fontSize)) return 8;
            // Halves go to the even neighbour: 24.5 becomes 24 and 25.5 becomes 26.
            var rounded = Math.Round(fontSize, MidpointRounding.ToEven);
            return (int)Math.Clamp(rounded, 8, 300);
        }

        public static TextAnchor AlignmentFor(string? textAlign) => (textAlign ?? string.Empty).Trim().ToLowerInvariant() switch
        {
            "left" => TextAnchor.MiddleLeft,
            "right" => TextAnchor.MiddleRight,
            _ => TextAnchor.MiddleCenter,
        };

        /// <summary>The outline's reach: negative widths count as none.</summary>
        public static float StrokeWidthFor(float strokeWidth) => float.IsFinite(strokeWidth) ? Math.Max(0f, strokeWidth) : 0f;

        /// <summary>
        /// Adds the leading # that TryParseHtmlColor insists on, so "ff0000" and "#ff0000" read
        /// alike. Blank input becomes white, a value that parses.
        /// </summary>
        public static string NormalizeColor(string? value)
        {
            if (string.IsNullOrWhiteSpace(value)) return "#ffffff";
            var trimmed = value.Trim();
            return trimmed.StartsWith('#') ? trimmed : "#" + trimmed;
        }

        /// <summary>Reads #RGB, #RGBA, #RRGGBB or #RRGGBBAA; false for anything else.</summary>
        public static bool TryParseHtmlColor(string? html, out Color color)
        {
            color = Color.white;
            if (html == null || html.Length < 2 || html[0] != '#') return false;
            var hex = html.Substring(1);
            foreach (var c in hex)
            {
                if (!Uri.IsHexDigit(c)) return false;
            }
            if (hex.Length is 3 or 4)
            {
                var expanded = new char[hex.Length * 2];
                // Doubles each digit of the short form, so F80 becomes FF8800 and the code below
                // handles only full pairs.
                for (var i = 0; i < hex.Length; i++) expanded[2 * i] = expanded[2 * i + 1] = hex[i];
                hex = new string(expanded);
            }
            // Lengths such as 5 or 7 end here, with the out value still white.
            if (hex.Length is not (6 or 8)) return false;
            byte Channel(int i) => byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var a = hex.Length == 8 ? Channel(3) : (byte)255;
            color = new Color32(Channel(0), Channel(1), Channel(2), a);
            return true;
        }

        public static Color ParseColorOr(string? value, Color fallback) =>
            TryParseHtmlColor(NormalizeColor(value), out var c) ? c : fallback;

        private OverlayRuntimeItem CreateItem(TextOverlayEntry entry, float parentWidth)
        {
            var go = new GameObject(string.IsNullOrEmpty(entry.id) ? "TextOverlay" : "TextOverlay_" + entry.id, typeof(RectTransform));
            var item = new OverlayRuntimeItem { entry = entry, go = go };
            try
            {
                var rt = (RectTransform)go.transform;
                rt.SetParent(overlayRoot, false);
                var anchor = AnchorFor(entry);
                rt.anchorMin = anchor;
                // Equal minimum and maximum anchors make sizeDelta the actual size, and the
                // centred pivot with zero offset puts the box's middle exactly on the anchor
                // point.
                rt.anchorMax = anchor;
                rt.pivot = new Vector2(0.5f, 0.5f);
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = SizeFor(entry, parentWidth);

                var text = go.AddComponent<Text>();
                text.font = Font.Default;
                text.fontSize = FontSizeFor(entry.fontSize);
                text.fontStyle = entry.fontWeight >= 600 ? FontStyle.Bold : FontStyle.Normal;
                text.alignment = AlignmentFor(entry.textAlign);
                // Text may run past the estimated box instead of being wrapped or cut, so the box
                // mainly sets where left or right alignment begins.
                text.horizontalOverflow = HorizontalWrapMode.Overflow;
                text.verticalOverflow = VerticalWrapMode.Overflow;
                text.raycastTarget = false;
                text.color = ParseColorOr(entry.color, Color.white);
                item.text = text;

                var outline = go.AddComponent<Outline>();
                var w = StrokeWidthFor(entry.strokeWidth);
                outline.effectColor = ParseColorOr(entry.strokeColor, Color.black);
                outline.effectDistance = new Vector2(w, -w);
                outline.enabled = w > 0.01f;
                item.outline = outline;

                var group = go.AddComponent<CanvasGroup>();
                group.blocksRaycasts = false;
                group.interactable = false;

                item.lastResolved = DynamicTextFormatter.Format(entry.text ?? string.Empty);
                text.text = item.lastResolved;
                // Hidden until a refresh finds its window open. The text is already resolved, so
                // that refresh rewrites it only if a value has changed since.
                go.SetActive(false);
                return item;
            }
            catch
            {
                // A half-built overlay must not stay on screen.
                Destroy(go);
                // Rethrown so that StartOverlays logs the entry and never adds it to items.
                throw;
            }
        }
    }
}
