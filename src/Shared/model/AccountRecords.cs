namespace Project.Scripts.Model;

// Records of the account, shop and lobby. Member names are the JSON keys, letter for letter,
// and their order is the order in which they are written.

public record struct OwnerUserData
{
    public int id { get; set; }
    public string? name { get; set; }
    public int avatar { get; set; }
    public int avatarBorder { get; set; }
    public int isAdmin { get; set; }
    public int coin { get; set; }
    public int dayCup { get; set; }
    public int monthCup { get; set; }
    public int cup { get; set; }
    public int gem { get; set; }
    /// <summary>End of a ban, seconds since 1970 as text; empty or null when not banned.</summary>
    public string? banDate { get; set; }
    /// <summary>Time of the last daily reward, seconds since 1970 as text; empty or null when none.</summary>
    public string? dailyReward { get; set; }
    public int win { get; set; }
    public int lose { get; set; }
}

public record struct UserData
{
    public int id { get; set; }
    public string? name { get; set; }
    public int avatar { get; set; }
    public int avatarBorder { get; set; }
    public int cup { get; set; }
    public int win { get; set; }
    public int lose { get; set; }
}

public record struct Login
{
    public string? number { get; set; }
    public int code { get; set; }
}

public record struct ChangeName
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public int gemCount { get; set; }
    /// <summary>0 male, 1 female.</summary>
    public int gender { get; set; }
    public int age { get; set; }
}

public record struct Version
{
    public string? versionString { get; set; }
    public bool isForce { get; set; }
}

public record struct Products
{
    /// <summary>Kind of shop item.</summary>
    public enum Type
    {
        AvatarBorder = 0,
        Avatar = 1,
        Emote = 2,
    }

    public int id { get; set; }
    public int product_id { get; set; }
    public Type type { get; set; }
    public int user { get; set; }
}

public record struct BuyRequest
{
    public int productId { get; set; }
    public Products.Type type { get; set; }
    public int user { get; set; }
    public int price { get; set; }
}

public record struct BuyCurrency
{
    public int id { get; set; }
    public int value { get; set; }
    public int price { get; set; }
}

public record struct SelectProduct
{
    public int id { get; set; }
    public int product { get; set; }
}

public record struct DailyRewardData
{
    /// <summary>"coin" or "gem".</summary>
    public string? type { get; set; }
    public int id { get; set; }
    public int value { get; set; }
}

public record struct ReportData
{
    public int reporter { get; set; }
    public int reported { get; set; }
    public int reason { get; set; }
}

public record struct Address
{
    public string? address { get; set; }
    public int port { get; set; }
}

public record struct MurmexAddress
{
    public Address udp { get; set; }
    public Address tcp { get; set; }
}

public record struct ChatMessage
{
    public int id { get; set; }
    public string? message { get; set; }
    public string? name { get; set; }
    public int avatarBorder { get; set; }
    public int avatar { get; set; }
}

/// <summary>A custom room, as the room routes return it.</summary>
public record struct CustomRoomData
{
    /// <summary>Room number.</summary>
    public int id { get; set; }
    public int creator { get; set; }
    /// <summary>The room key players type to join.</summary>
    public string? token { get; set; }
    /// <summary>1 when played with a game master, else 0.</summary>
    public int with_admin { get; set; }
}

/// <summary>A house advertisement of the local stack: a picture of the game's art, a line of text, how long it shows.</summary>
public record struct HouseAd
{
    public int id { get; set; }
    public string? title { get; set; }
    public string? text { get; set; }

    /// <summary>The key of one of the game's pictures.</summary>
    public string? picture { get; set; }

    public int seconds { get; set; }

    /// <summary>The lobby place the advertisement leads to when pressed ("Wheel", "Rooms", "Play"); none for an outside one.</summary>
    public string? place { get; set; }
}
