using System.Globalization;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>Row backgrounds of the player lists.</summary>
public static class ListRowColors
{
    public static readonly Color Host = new(0.6f, 1f, 0.2f, 0.6f);
    public static readonly Color LocalPlayer = new(0.2f, 0.9f, 1f, 0.6f);
    public static readonly Color Other = new(1f, 1f, 1f, 0.6f);

    /// <summary>Order text of row i: "1.", "2.", ...</summary>
    public static string Order(int i) => (i + 1).ToString(CultureInfo.InvariantCulture) + ".";

    /// <summary>Make a row from its template under a parent; none when the template has no such component.</summary>
    public static T? MakeRow<T>(World world, string template, Transform? parent) where T : Component
    {
        if (!world.Templates.TryInstantiate(template, default, System.Numerics.Quaternion.Identity, null, out var go) || go == null) return null;
        if (parent != null) go.transform.SetParent(parent, false);
        var row = go.GetComponent<T>();
        // An instance without the component is destroyed here, because the caller gets only null
        // back and could not clean it up.
        if (row == null) EngineObject.Destroy(go);
        return row;
    }

    /// <summary>
    /// Destroy the children from index <paramref name="keep"/> on. They leave the parent at once, so its
    /// child count is right again before the deferred destruction runs.
    /// </summary>
    public static void DestroyChildren(Transform parent, int keep = 0)
    {
        // Runs from the last child down, because detaching a child shifts the index of those after
        // it. With 4 children and keep 1 it removes 3, 2 and 1 and leaves child 0.
        for (int i = parent.childCount - 1; i >= keep; i--)
        {
            var child = parent.GetChild(i).gameObject;
            // Hidden before it is detached, since the object exists until the deferred destruction
            // and would otherwise stay active without a parent.
            child.SetActive(false);
            child.transform.SetParent(null, false);
            EngineObject.Destroy(child);
        }
    }
}

/// <summary>One row of the room's player list.</summary>
public sealed class ReadyItem : MonoBehaviour
{
    public Text? playerOrder;
    public Image? playerImg;
    public Text? playerName;
    public Text? playerReady;
    public Button? kickPlayerBtn;
    public Image? selfImage;
    public CarBase? relateCarRef;

    protected override void Awake() => kickPlayerBtn?.onClick.AddListener(KickRelateCarRef);

    /// <summary>
    /// Only asks for the kick, through the local player's CmdRequestKickPlayer. Without a race
    /// service or a living local player nothing happens beyond the log line.
    /// </summary>
    public void KickRelateCarRef()
    {
        world.Log.Info("Kick Player " + (playerName?.text ?? ""));
        var race = world.GetService<RacingGameController>();
        if (race != null && race.localPlayer.IsAlive()) race.localPlayer!.CmdRequestKickPlayer(relateCarRef);
    }
}

/// <summary>The room's players with their ready state; the room host gets a kick button on every other row.</summary>
public sealed class ReadyPlayerListController : MonoBehaviour
{
    public string readyCellTemplate = "";
    public Transform? readyCellParent;
    public readonly List<ReadyItem> readyItemList = new();
    readonly List<CarBase> players = new();

    protected override void Update()
    {
        var race = world.GetService<RacingGameController>();
        if (race == null || readyCellParent == null) return;
        // The controller's list is only read: a kart gone this frame leaves it in the controller's own pass.
        players.Clear();
        foreach (var p in race.humanPlayerList)
            if (p.IsAlive()) players.Add(p);

        int rows = readyCellParent.childCount;
        if (players.Count < rows)
        {
            ListRowColors.DestroyChildren(readyCellParent);
            readyItemList.Clear();
            rows = 0;
        }
        for (; rows < players.Count; rows++)
        {
            var row = ListRowColors.MakeRow<ReadyItem>(world, readyCellTemplate, readyCellParent);
            if (row != null) readyItemList.Add(row);
        }

        var local = race.localPlayer.IsAlive() ? race.localPlayer : null;
        bool localIsHost = local != null && local.isHostPlayer;
        for (int i = 0; i < readyItemList.Count; i++)
        {
            var row = readyItemList[i];
            if (!row.IsAlive()) continue;
            if (row.playerOrder != null) row.playerOrder.text = ListRowColors.Order(i);
            if (i >= players.Count) continue;
            var car = players[i];
            if (row.playerImg != null) row.playerImg.sprite = car.GetCarUserImage() as Sprite;
            if (row.playerName != null) row.playerName.text = car.GetCarUserName();
            if (row.playerReady != null) row.playerReady.text = car.isHumanReady ? "Ready" : "Not Ready";
            row.relateCarRef = car;
            row.kickPlayerBtn?.gameObject.SetActive(localIsHost && car != local);
            if (row.selfImage != null)
                row.selfImage.color = car.isHostPlayer ? ListRowColors.Host : car == local ? ListRowColors.LocalPlayer : ListRowColors.Other;
        }
    }
}

/// <summary>One row of the live ranking or the final scores.</summary>
public sealed class RankItem : MonoBehaviour
{
    public bool isFinished;
    public int carPluginId;
    public Text? playerOrder;
    public Image? playerImg;
    public Text? playerName;
    public Text? playerTime;
    public Image? selfImage;
}

/// <summary>The live ranking during a race: one row per kart in race order.</summary>
public sealed class RankListController : MonoBehaviour
{
    public string rankCellTemplate = "";
    public Transform? rankCellParent;
    public readonly List<RankItem> rankItemList = new();

    public void UpdateRanking(IReadOnlyList<CarBase?> playerList)
    {
        try
        {
            if (rankCellParent == null) return;
            if (playerList.Count != rankCellParent.childCount)
            {
                ListRowColors.DestroyChildren(rankCellParent);
                rankItemList.Clear();
                foreach (var car in playerList)
                {
                    if (car == null) continue;
                    var row = ListRowColors.MakeRow<RankItem>(world, rankCellTemplate, rankCellParent);
                    if (row != null) rankItemList.Add(row);
                }
                FitRows();
            }
            var local = world.GetService<RacingGameController>()?.localPlayer;
            for (int i = 0; i < rankItemList.Count; i++)
            {
                var row = rankItemList[i];
                if (row.playerOrder != null) row.playerOrder.text = ListRowColors.Order(i);
                if (i >= playerList.Count || !playerList[i].IsAlive()) continue;
                var car = playerList[i]!;
                if (row.playerImg != null) row.playerImg.sprite = car.GetCarUserImage() as Sprite;
                if (row.playerName != null) row.playerName.text = car.GetCarUserName();
                if (row.selfImage != null) row.selfImage.color = car == local ? ListRowColors.LocalPlayer : ListRowColors.Other;
            }
        }
        catch (Exception)
        {
            world.Log.Warning("Oh no RankList UpdateRanking Error. It's ok");
        }
    }

    /// <summary>
    /// A full field's rows are taller than the list's place: the rows shrink together, from the top, so the
    /// last ones do not run under the minimap below.
    /// </summary>
    void FitRows()
    {
        if (rankCellParent?.gameObject.GetComponent<RectTransform>() is not { } rows) return;
        float spacing = rankCellParent.gameObject.GetComponent<VerticalLayoutGroup>()?.spacing ?? 0f;
        float needed = 0f;
        int n = 0;
        foreach (var item in rankItemList)
            if (item.IsAlive() && item.gameObject.GetComponent<RectTransform>() is { } rt) { needed += rt.sizeDelta.Y; n++; }
        if (n > 1) needed += spacing * (n - 1);
        float room = rows.rect.height;
        float scale = needed > room && room > 0f ? room / needed : 1f;
        rows.pivot = new System.Numerics.Vector2(0f, 1f);
        rankCellParent.localScale = new System.Numerics.Vector3(scale, scale, 1f);
    }
}

/// <summary>The results after a race: a header row, then one row per kart with its time or "--".</summary>
public sealed class FinalScoreListController : MonoBehaviour
{
    public string rankCellTemplate = "";
    public Transform? rankCellParent;
    public readonly List<RankItem> rankItemList = new();
    public int finishCount;

    public static string FinishTimeText(float time)
    {
        // Both parts are rounded down: 83.7 gives 1 minute with 23.7 left over, shown as "1:23",
        // and 59.9 gives "0:59".
        int minutes = (int)MathF.Floor(time / 60f);
        int seconds = (int)MathF.Floor(time - 60f * minutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds);
    }

    public void UpdateRanking(IReadOnlyList<RacingGameController.CarRecord> playerList)
    {
        finishCount = 0;
        if (rankCellParent == null) return;
        // The header is child 0, hence the extra one: 4 records need 5 children. Keeping 1 child
        // spares the header when the rows are rebuilt.
        if (rankCellParent.childCount != playerList.Count + 1)
        {
            ListRowColors.DestroyChildren(rankCellParent, keep: 1);
            rankItemList.Clear();
            for (int i = 0; i < playerList.Count; i++)
            {
                var row = ListRowColors.MakeRow<RankItem>(world, rankCellTemplate, rankCellParent);
                if (row != null) rankItemList.Add(row);
            }
        }
        var race = world.GetService<RacingGameController>();
        var local = race?.localPlayer;
        for (int i = 0; i < rankItemList.Count && i < playerList.Count; i++)
        {
            var row = rankItemList[i];
            var record = playerList[i];
            if (row.playerOrder != null) row.playerOrder.text = ListRowColors.Order(i);
            // The record holds only an id, so the kart is looked up. When none is found, the row
            // keeps its earlier picture, name and colour, while order and time still come from the
            // record.
            var car = race?.GetCarBaseByNetID(record.carId);
            if (car != null)
            {
                row.carPluginId = car.currentPluginID;
                if (row.playerImg != null) row.playerImg.sprite = car.GetCarUserImage() as Sprite;
                if (row.playerName != null) row.playerName.text = car.GetCarUserName();
                if (row.selfImage != null) row.selfImage.color = car == local ? ListRowColors.LocalPlayer : ListRowColors.Other;
            }
            if (row.playerTime != null)
            {
                row.isFinished = record.isFinished;
                row.playerTime.text = record.isFinished ? FinishTimeText(record.finishTime) : "--";
                finishCount++;
            }
        }
    }

    /// <summary>
    /// Index 0 is the first kart, as the header is not in rankItemList. An index outside the rows
    /// made so far gives null.
    /// </summary>
    public RankItem? GetRankingByIndex(int index) => index >= 0 && index < rankItemList.Count ? rankItemList[index] : null;
}

/// <summary>The finish banner: the winner's or the finisher's picture, then its entry animation.</summary>
public sealed class ReachEndUI : MonoBehaviour
{
    public Sprite? finishSprite;
    public Sprite? winnerSprite;
    public Image? targetImage;
    public Animator? animator;
    /// <summary>Banner text for looks without pictures.</summary>
    public Text? bannerText;

    protected override void Awake()
    {
        targetImage ??= GetComponent<Image>();
        animator ??= GetComponent<Animator>();
    }

    /// <summary>
    /// Picture and text are set before the animation starts, so the banner enters with the right
    /// result. Without a picture for that result the image keeps the sprite it has.
    /// </summary>
    public void PlayEndAnim(bool isWinner)
    {
        if (targetImage != null)
        {
            var picture = isWinner ? winnerSprite : finishSprite;
            if (picture != null) targetImage.sprite = picture;
        }
        // The banner is drawn in code, so its two pictures are these two words.
        if (bannerText != null) bannerText.text = isWinner ? "WINNER!" : "FINISH";
        animator?.Play("ReachEndEnter");
    }
}
