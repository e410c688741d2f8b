namespace Island.Content.Characters;

/// <summary>The wearable part types. The value is the type's position in the appearance string, so the order is fixed.</summary>
public enum PartsType
{
    Earrings = 0,
    Eyes = 1,
    Brows = 2,
    HairAcc = 3,
    RightHand = 4,
    Mouth = 5,
    Mask = 6,
    Bracelet = 7,
    LeftHand = 8,
    Hair = 9,
    Face = 10,
    Headgear = 11,
    Top = 12,
    Bottom = 13,
    Bag = 14,
    Shoes = 15,
    Glove = 16,
    EyeWear = 17,
    Body = 18,
}
