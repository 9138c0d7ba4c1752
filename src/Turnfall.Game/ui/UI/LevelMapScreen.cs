using System.Globalization;
using System.Numerics;
using CustomUI;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace UI;

/// <summary>
/// The level map: every level the player has reached (index 0 to the saved progress), each with its best stars,
/// a page at a time, and the sum of all best stars. A tile replays its level without moving the saved progress
/// back; the play button goes on with the player's current level. It opens on the page of the current level.
/// </summary>
public sealed class LevelMapScreen : Screen
{
    /// <summary>Template of one tile (a <see cref="UILevelTileView"/> on its root).</summary>
    public Template? tileTemplate;

    /// <summary>Parent of the tiles; they are laid out from its top-left corner.</summary>
    public RectTransform? grid;

    public int columns = 4;
    public int rows = 4;

    /// <summary>Size of a tile in canvas units.</summary>
    public Vector2 tileSize = new(210, 240);

    /// <summary>Gap between tiles in canvas units.</summary>
    public Vector2 spacing = new(30, 30);

    public Text? totalLabel;

    /// <summary>Format of the total; {0} the stars earned, {1} the stars the reached levels offer.</summary>
    public string totalText = "{0} / {1}";

    public Text? pageLabel;

    /// <summary>Format of the page line; {0} the page shown, {1} the number of pages (both from 1).</summary>
    public string pageText = "{0} / {1}";

    /// <summary>The page buttons and line, hidden while everything fits one page (optional).</summary>
    public SceneObject? pager;

    public Button? previousButton;
    public Button? nextButton;
    public Button? playButton;
    public Text? playLabel;

    /// <summary>Format of the play button; {0} the player's current level, 1-based.</summary>
    public string playText = "Play level {0}";

    private readonly List<UILevelTileView> _tiles = new();
    private bool _leaving;

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    public int PageCount => Math.Max(1, (ReachedCount + PerPage - 1) / PerPage);

    /// <summary>Levels shown on the map: index 0 up to and including the saved progress.</summary>
    public int ReachedCount => Math.Max(0, StatisticsManager.Instance?.CurrentLevelNumber ?? 0) + 1;

    /// <summary>The tiles of the page shown, in level order.</summary>
    public IReadOnlyList<UILevelTileView> Tiles => _tiles;

    private int PerPage => Math.Max(1, columns) * Math.Max(1, rows);

    protected override void OnCreate()
    {
        base.OnCreate();
        ListenWhileAlive(previousButton, () => ShowPage(Page - 1));
        ListenWhileAlive(nextButton, () => ShowPage(Page + 1));
        ListenWhileAlive(playButton, PlayCurrent);
    }

    protected override void OnShowStart(bool immediately, Action? callback)
    {
        base.OnShowStart(immediately, callback);
        var stats = StatisticsManager.Instance;
        int current = Math.Max(0, stats?.CurrentLevelNumber ?? 0);
        if (totalLabel != null)
            totalLabel.text = string.Format(CultureInfo.InvariantCulture, totalText, stats?.TotalStars ?? 0, ReachedCount * StatisticsManager.MaxStars);
        if (playLabel != null) playLabel.text = string.Format(CultureInfo.InvariantCulture, playText, current + 1);
        ShowPage(current / PerPage);
    }

    /// <summary>Shows page <paramref name="page"/> (held inside the pages there are).</summary>
    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        foreach (var tile in _tiles)
            if (tile != null) tile.SceneObject.DestroyImmediate();
        _tiles.Clear();
        var stats = StatisticsManager.Instance;
        int current = Math.Max(0, stats?.CurrentLevelNumber ?? 0);
        int first = Page * PerPage;
        int count = Math.Min(PerPage, ReachedCount - first);
        var parent = grid != null ? grid.SceneObject : SceneObject;
        for (int i = 0; i < count && tileTemplate is not null; i++)
        {
            int index = first + i;
            SceneObject root;
            try { root = tileTemplate.Instantiate(parent); }
            catch (TemplateException ex)
            {
                Log.Once("levelmap.tile", Turnfall.Engine.Logging.LogLevel.Error, $"the level map's tile could not be created: {ex.Message}");
                break;
            }
            var tile = root.GetComponent<UILevelTileView>();
            if (tile is null)
            {
                root.DestroyImmediate();
                break;
            }
            Place(root.RectTransform, i);
            tile.Init(index, stats?.GetBestStars(index) ?? 0, index == current, Play);
            _tiles.Add(tile);
        }
        if (pageLabel != null) pageLabel.text = string.Format(CultureInfo.InvariantCulture, pageText, Page + 1, PageCount);
        if (pager != null) pager.SetActive(PageCount > 1);
        if (previousButton != null) previousButton.interactable = Page > 0;
        if (nextButton != null) nextButton.interactable = Page < PageCount - 1;
    }

    // Row-major from the grid's top-left corner, the whole block centred horizontally.
    private void Place(RectTransform? rect, int slot)
    {
        if (rect is null) return;
        int cols = Math.Max(1, columns);
        int col = slot % cols, row = slot / cols;
        float width = cols * tileSize.X + (cols - 1) * spacing.X;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = tileSize;
        rect.AnchoredPosition = new Vector2(-width / 2 + tileSize.X / 2 + col * (tileSize.X + spacing.X), -row * (tileSize.Y + spacing.Y));
    }

    /// <summary>Plays level index <paramref name="levelIndex"/> from the map (an earlier level is a replay; the saved
    /// progress stays).</summary>
    public void Play(int levelIndex)
    {
        if (_leaving) return;
        _leaving = true;
        LevelManager.Instance?.StartLevel(levelIndex, false);
    }

    /// <summary>Goes on with the player's current level.</summary>
    public void PlayCurrent() => Play(Math.Max(0, StatisticsManager.Instance?.CurrentLevelNumber ?? 0));
}
