using System.Text.Json;
using System.Text.Json.Nodes;

namespace com.pelads.sdk;

/// <summary>Reading and writing the SDK's event records: JSON objects whose keys are the field names.</summary>
internal static class PelJson
{
    public const int MaxDepth = 16;

    /// <summary>The object in <paramref name="json"/>; an empty object for missing, empty or unreadable text.</summary>
    public static JsonObject Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) json = "{}";
        try
        {
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth }) as JsonObject ?? new JsonObject();
        }
        catch (JsonException e)
        {
            PELUtils.Log("PELADS: unreadable event payload (" + e.Message + ")");
            return new JsonObject();
        }
    }

    /// <summary>A member as text: strings as they are, numbers and other values as their JSON text, missing as null.</summary>
    public static string? Str(JsonObject o, string key) => o[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string? s) => s,
        JsonNode n => n.ToJsonString(),
    };
}

/// <summary>An error the SDK reports with a failed load or display.</summary>
public class PelError
{
    public string? code;
    public string? message;

    public string? Code { get => code; set => code = value; }
    public string? Message { get => message; set => message = value; }

    internal static PelError? From(JsonNode? node) =>
        node is JsonObject o ? new PelError { code = PelJson.Str(o, "code"), message = PelJson.Str(o, "message") } : null;

    internal JsonObject ToJson() => new() { ["code"] = code, ["message"] = message };

    public override string ToString() => ToJson().ToJsonString();
}

/// <summary>An ad event's record.</summary>
public class PelAd
{
    public string? positionId;
    public string? adType;
    public string? platformId;
    public string? platformDesc;
    public PelError? error;

    public string? PositionId { get => positionId; set => positionId = value; }
    public string? AdType { get => adType; set => adType = value; }
    public string? PlatformId { get => platformId; set => platformId = value; }
    public string? PlatformDesc { get => platformDesc; set => platformDesc = value; }
    public PelError? Error { get => error; set => error = value; }

    /// <summary>Parses an event payload; a button ad ("2") or native ad ("5") comes back as its own record.</summary>
    public static PelAd Parse(string? json)
    {
        JsonObject o = PelJson.Parse(json);
        string? type = PelJson.Str(o, "adType");
        PelAd ad = type == PelAdType.BUTTONAD ? new PelButtonAd { buttonImageUrl = PelJson.Str(o, "buttonImageUrl") }
            : type == PelAdType.NATIVEAD ? new PelNativeAd { nativeAd = PelJson.Str(o, "nativeAd") }
            : new PelAd();
        ad.positionId = PelJson.Str(o, "positionId");
        ad.adType = type;
        ad.platformId = PelJson.Str(o, "platformId");
        ad.platformDesc = PelJson.Str(o, "platformDesc");
        ad.error = PelError.From(o["error"]);
        return ad;
    }

    /// <summary>Reports a click of this ad to the SDK logic.</summary>
    public void OnClicked() => PELADSAndroid.OnClicked(positionId);
    public void OnDisplayed() => PELADSAndroid.OnDisplayed(positionId);
    public void OnClosed() => PELADSAndroid.OnClosed(positionId);

    internal virtual JsonObject ToJson() => new()
    {
        ["positionId"] = positionId,
        ["adType"] = adType,
        ["platformId"] = platformId,
        ["platformDesc"] = platformDesc,
        ["error"] = error?.ToJson(),
    };

    public override string ToString() => ToJson().ToJsonString();
}

/// <summary>A button ad: adds its image address.</summary>
public class PelButtonAd : PelAd
{
    public string? buttonImageUrl;
    public string? ButtonImageUrl { get => buttonImageUrl; set => buttonImageUrl = value; }

    internal override JsonObject ToJson()
    {
        JsonObject o = base.ToJson();
        o["buttonImageUrl"] = buttonImageUrl;
        return o;
    }
}

/// <summary>A native ad: adds its content as the SDK sends it.</summary>
public class PelNativeAd : PelAd
{
    public string? nativeAd;
    public string? NativeAd { get => nativeAd; set => nativeAd = value; }

    internal override JsonObject ToJson()
    {
        JsonObject o = base.ToJson();
        o["nativeAd"] = nativeAd;
        return o;
    }
}

/// <summary>A reward earned by watching a rewarded ad.</summary>
public class PelRewardItem
{
    public string? platform;
    public string? pelPosId;
    public string? platformPosId;
    public string? rewardType;
    public string? rewardAmount;

    public string? Platform { get => platform; set => platform = value; }
    public string? PelPosId { get => pelPosId; set => pelPosId = value; }
    public string? PlatformPosId { get => platformPosId; set => platformPosId = value; }
    public string? RewardType { get => rewardType; set => rewardType = value; }
    public string? RewardAmount { get => rewardAmount; set => rewardAmount = value; }

    public static PelRewardItem Parse(string? json)
    {
        JsonObject o = PelJson.Parse(json);
        return new PelRewardItem
        {
            platform = PelJson.Str(o, "platform"),
            pelPosId = PelJson.Str(o, "pelPosId"),
            platformPosId = PelJson.Str(o, "platformPosId"),
            rewardType = PelJson.Str(o, "rewardType"),
            rewardAmount = PelJson.Str(o, "rewardAmount"),
        };
    }

    public override string ToString() => new JsonObject
    {
        ["platform"] = platform,
        ["pelPosId"] = pelPosId,
        ["platformPosId"] = platformPosId,
        ["rewardType"] = rewardType,
        ["rewardAmount"] = rewardAmount,
    }.ToJsonString();
}
