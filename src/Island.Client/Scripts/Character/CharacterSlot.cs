namespace Island.Client;

/// <summary>What a catalogue entry stands for. Its own order and names; it does not convert to <see cref="PartsType"/>.</summary>
public enum CharacterSlot
{
    Preset = 0,
    Body = 1,
    Face = 2,
    Eyes = 3,
    Brows = 4,
    Mouth = 5,
    Hair = 6,
    HairAccessory = 7,
    Headgear = 8,
    Top = 9,
    Bottom = 10,
    Shoes = 11,
    Gloves = 12,
    Eyewear = 13,
    Mask = 14,
    Earrings = 15,
    Bracelet = 16,
    Bag = 17,
    LeftHand = 18,
    RightHand = 19,
    Miscellaneous = 20,
}
