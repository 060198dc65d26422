namespace KartGame;

/// <summary>The items a kart can hold; sent as a 32-bit integer.</summary>
public enum CarSkillItem
{
    /// <summary>Empty slot.</summary>
    None = 0,
    /// <summary>Long boost.</summary>
    Boost = 1,
    /// <summary>Drone that flies to the leader and slows it.</summary>
    Dron = 2,
    /// <summary>Knocks off a drone that targets the user.</summary>
    UnDrone = 3,
    /// <summary>Banana dropped where the user is.</summary>
    Banana = 4,
    /// <summary>Two-second shield.</summary>
    Shield = 5,
    /// <summary>Homing missile.</summary>
    Missile = 6,
    /// <summary>Flash bomb thrown ahead; inverts steering.</summary>
    Flash = 7,
    /// <summary>Never drawn; using it does nothing.</summary>
    Sweeper = 8,
}

/// <summary>The item side of the local player's HUD: slots, use banner and the item sounds.</summary>
public interface IItemHud
{
    /// <summary>The kart's items in slot order, as item values.</summary>
    void UpdateCarItemUI(IReadOnlyList<int> carOwnSkillList);
    /// <summary>The banner of an item just used.</summary>
    void SpwanItemTriggerUI(int skill);
    void PlayGiftSound();
    void PlaySoundByName(string name);
}

/// <summary>Item numbers of the spawned item objects and the paths of their templates.</summary>
public static class ItemIds
{
    public const int Drone = 10001;
    public const int Banana = 10002;
    public const int Shield = 10003;
    public const int HomingMissile = 10004;

    /// <summary>The container of drones, bananas and shields; its body comes from <see cref="BodyPath"/>.</summary>
    public const string SpawnerBase = "Item/Spawner_Base";
    /// <summary>The missile is its own networked object.</summary>
    public const string HomingMissilePath = "Item/Item_10004";
    public const string GiftBox = "Item/GiftBox";

    /// <summary>"Item/Item_" and the id with at least four digits.</summary>
    public static string BodyPath(int id) => "Item/Item_" + id.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True for the values of <see cref="CarSkillItem"/> a kart can hold.</summary>
    public static bool IsHoldable(CarSkillItem item) => item >= CarSkillItem.Boost && item <= CarSkillItem.Sweeper;
}
