/*
 * Lets the host choose a map and passes the chosen index to the race. OnEnable remembers the
 * current choice and starts RebuildTiles when the number of tiles differs from the number of maps.
 * Each tile's click runs OnMapItemClick, which only moves the mark and currentSelectIndex.
 * SendResultAndClose hands that index to the race, while CancelAndClose returns to
 * lastSelectIndex; both hide the panel.
 */
using System.Collections;
using KartEngine;

namespace KartGame;

/// <summary>
/// The room host's map picker: one tile per map of the race controller, rebuilt when the map count
/// changed. Confirm sends the choice; cancel restores the choice the picker opened with.
/// </summary>
public sealed class MapSelectionUIController : MonoBehaviour
{
    /// <summary>Template path of one tile (an object with a <see cref="MapGridItem"/>).</summary>
    public string mapGridTemplate = "";
    public Transform? mapGridParent;
    public readonly List<MapGridItem> mapItemList = new();
    public RacingGameController? controller;
    public int currentSelectIndex;
    public int lastSelectIndex;
    Coroutine? rebuildRoutine;

    protected override void OnEnable()
    {
        // Taken on each opening, before a click can change the choice, because CancelAndClose
        // returns to this value.
        lastSelectIndex = currentSelectIndex;
        controller = world.GetService<RacingGameController>();
        int mapCount = controller?.carMapList.Count ?? 0;
        if (mapItemList.Count != mapCount)
        {
            StopCoroutine(rebuildRoutine);
            rebuildRoutine = StartCoroutine(RebuildTiles());
        }
    }

    /// <summary>
    /// Clears the old tiles at once, then adds one new tile per end of frame, which spreads the
    /// cost; with 8 maps the grid fills over 8 such waits.
    /// </summary>
    IEnumerator RebuildTiles()
    {
        if (mapGridParent != null)
            for (int i = mapGridParent.childCount - 1; i >= 0; i--) Destroy(mapGridParent.GetChild(i).gameObject);
        mapItemList.Clear();
        var maps = controller?.carMapList;
        if (maps == null) yield break;
        for (int i = 0; i < maps.Count; i++)
        {
            yield return WaitForEndOfFrame.Instance;
            // The map list can shrink during the wait, so the index is checked again before
            // maps[i] is read.
            if (i >= maps.Count) yield break;
            if (!world.Templates.TryInstantiate(mapGridTemplate, default, System.Numerics.Quaternion.Identity, null, out var go) || go == null)
                continue;
            if (mapGridParent != null) go.transform.SetParent(mapGridParent, false);
            var tile = go.GetComponent<MapGridItem>();
            if (tile == null) { Destroy(go); continue; }
            tile.SetMapName(maps[i].mapDescription);
            tile.SetMapImage(maps[i].mapSprite);
            tile.SetRelateIndex(i);
            // The listener needs its own copy: a lambda capturing i would share the loop variable
            // and later report its final value for every tile.
            int index = i;
            tile.relateButton?.onClick.AddListener(() => OnMapItemClick(index));
            // Compared when the tile is built, so a choice made while the grid is still filling
            // gets its mark.
            tile.ToggleOnSelect(i == currentSelectIndex);
            mapItemList.Add(tile);
        }
        rebuildRoutine = null;
    }

    /// <summary>
    /// Guards the marking code against an index outside the list, as while tiles are still being
    /// added, and against a tile already destroyed.
    /// </summary>
    bool IsTile(int index) => index >= 0 && index < mapItemList.Count && mapItemList[index].IsAlive();

    public void OnMapItemClick(int newIndex)
    {
        if (IsTile(currentSelectIndex)) mapItemList[currentSelectIndex].ToggleOnSelect(false);
        if (IsTile(newIndex)) mapItemList[newIndex].ToggleOnSelect(true);
        currentSelectIndex = newIndex;
    }

    public void SendResultAndClose()
    {
        var race = controller.IsAlive() ? controller : world.GetService<RacingGameController>();
        if (race != null)
        {
            // In simulation mode the map is changed directly on the controller; otherwise the
            // request goes through the local player's command, and without a living local player
            // nothing is sent.
            if (race.GetIsInSimulationMode()) race.ModifyCarMapSelect(currentSelectIndex);
            else if (race.localPlayer.IsAlive()) race.localPlayer!.CmdRequestChangeSelectMap(currentSelectIndex);
        }
        gameObject.SetActive(false);
    }

    public void CancelAndClose()
    {
        if (IsTile(currentSelectIndex)) mapItemList[currentSelectIndex].ToggleOnSelect(false);
        if (IsTile(lastSelectIndex)) mapItemList[lastSelectIndex].ToggleOnSelect(true);
        currentSelectIndex = lastSelectIndex;
        gameObject.SetActive(false);
    }
}
