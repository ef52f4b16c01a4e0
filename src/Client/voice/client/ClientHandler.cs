/*
 * Turns membership messages into calls on the voice object's player handler: a join or a member
 * list adds a clip by userId, a leave removes one. Nothing arrives until Start has registered the
 * routes with the receiver. The player handler is looked up anew for each message; while it is
 * null the message is logged but not kept for later.
 */
using System.Text.Json;
using Murmex.Scripts.Network;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Murmex.Scripts.Voice;

/// <summary>Follows the channel's membership: a playback output for every peer the voice service reports.</summary>
public sealed class ClientHandler(Receiver receiver, Voice voice)
{
    public record struct JoinData
    {
        public string? channel { get; set; }
    }

    public record struct UserData
    {
        public int userId { get; set; }
    }

    public Receiver receiver { get; } = receiver;
    public Voice voice { get; } = voice;

    /// <summary>Registers the membership routes; they end with <paramref name="owner"/>.</summary>
    public void Start(Lifetime owner)
    {
        receiver.Register("channel/join", AddPlayer, owner);
        receiver.Register("channel/left", RemovePlayer, owner);
        receiver.Register("channel/members", AddAllPlayer, owner);
    }

    private void AddAllPlayer(JsonElement data)
    {
        // A JSON null becomes an empty array, so the log shows 0 and the loop adds nobody.
        var users = data.Deserialize<UserData[]>(WireJson.Options) ?? [];
        Log.Info("user count " + users.Length);
        foreach (var user in users) voice.playerHandler?.AddAudioClip(user.userId);
    }

    private void AddPlayer(JsonElement data)
    {
        var user = data.Deserialize<UserData>(WireJson.Options);
        Log.Info("add player");
        voice.playerHandler?.AddAudioClip(user.userId);
    }

    private void RemovePlayer(JsonElement data)
    {
        var user = data.Deserialize<UserData>(WireJson.Options);
        Log.Info("disconnect");
        voice.playerHandler?.RemoveAudioClip(user.userId);
    }
}
