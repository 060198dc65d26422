/*
 * Hosts a room through the lobby, opens the map picker and compares its tiles and the room's map
 * display with the race's map list.
 */
using KartEngine;
using KartEngine.UI;

namespace KartGame.Tests.Frontend;

/// <summary>The room's map picker and map display, built by the real room scene and HUD, show the maps' pictures.</summary>
public class MapPickerPictureTests
{
    [Fact]
    public void A_hosted_rooms_picker_tiles_and_map_display_show_each_maps_picture()
    {
        using var f = LobbyToRoomTests.HostingLobby();
        var w = f.world;
        f.LoadLobby();
        f.lobby.nameInputText!.text = "Ada";
        f.lobby.startHostBtn!.Press();
        w.Advance(1f);

        var race = w.GetService<RacingGameController>()!;
        var hud = (CarUIManager)race.uiManager!;
        hud.ShowMapSelectionUI();
        w.Advance(0.5f);
        var picker = w.FindObjectOfType<MapSelectionUIController>()!;
        // One tile per map; without this an empty picker would pass the loop below unchecked.
        Assert.Equal(race.carMapList.Count, picker.mapItemList.Count);
        var textures = new HashSet<Texture>();
        foreach (var tile in picker.mapItemList)
        {
            var image = tile.mapImage!;
            Assert.NotNull(image.sprite);
            // A white tint leaves the picture's own colours unchanged.
            Assert.Equal(Color.white, image.color);
            // Add returns false for a texture already in the set, so two maps sharing one picture
            // fail here with the tile's name.
            Assert.True(textures.Add(image.sprite!.texture!), $"tile {tile.GetMapName()} repeats another tile's picture");
        }

        var display = w.FindObjectOfType<CarMapSelectManager>()!;
        Assert.NotNull(display.carMapImage!.sprite);
        // The display must use the very sprite of the current map, not just any picture.
        Assert.Same(race.carMapList[race.currentCarMapID].mapSprite, display.carMapImage.sprite);
    }
}
