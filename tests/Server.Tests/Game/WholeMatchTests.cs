/*
 * Plays one whole match over a socket, from the queue to the winner, and checks the client's view
 * against the account. The cards and votes are not fixed, so the expected result is worked out
 * from the role and the winner the server reports.
 */
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

public sealed class WholeMatchTests
{
    private static readonly string[] Ends = { Keys.WinMafia, Keys.WinCitizen };

    [Fact]
    public async Task One_person_and_nine_bots_play_to_a_winner_and_the_result_is_written()
    {
        await using var fixture = new GameServerFixture();
        var account = fixture.Accounts.Add(7, coins: 120);
        var player = await fixture.ConnectPolitePlayer(7);

        // With no match to return to, the request must fail and still leave the player free to
        // queue.
        player.Send(Keys.RequestReJoin, new Player(7));
        await player.WaitFor(Keys.RequestReJoinFail);
        player.Send(Keys.MatchMakeRequest, new Player(7));

        var assign = WireJson.Decode<AssignRole>((await player.WaitFor(Keys.AssignRole)).Payload);
        // The last of these blocks shows the table when it was full.
        var table = player.OfKey(Keys.PlayerJoinMatchMaker).Select(m => WireJson.Decode<UserAdd>(m.Payload)).Last();
        Assert.Equal(10, table.ids!.Count);
        Assert.Contains(7, table.ids);
        // Joining costs 50: the account began with 120.
        Assert.Equal(70, account.Coins);

        var end = await player.WaitForAny(Ends, timeoutSeconds: 90);
        var result = WireJson.Decode<EndGame>(end.Payload);
        Assert.Equal(10, result.role!.Count);
        var final = result.role.Single(r => r.PlayerId == 7).Role;
        Assert.True(final == assign.RoleGame || final == RoleGame.Mafia, "a role changes only by joining the mafia");

        var mafiaWon = end.Key == Keys.WinMafia;
        var ownSide = final is RoleGame.GodFather or RoleGame.Nato or RoleGame.Shaiad or RoleGame.Mafia;
        // True when both are true or both false: a citizen wins exactly when the mafia did not.
        var won = mafiaWon == ownSide;
        await TestHelpers.Eventually(() => account.Wins + account.Losses == 1);
        Assert.Equal(won ? 1 : 0, account.Wins);
        Assert.Equal(won ? 10 : 0, account.Cups);

        var keys = player.All.Select(m => m.Key).ToHashSet();
        foreach (var phase in new[] { Keys.StartIntroductionDay, Keys.StartTurn, Keys.StartDay, Keys.StartVote, Keys.StartNight, Keys.NightCheckStatus })
            Assert.Contains(phase, keys);
        // Which of the two introduction nights he is sent depends on his role, so either will do.
        Assert.True(keys.Contains(Keys.StartIntroductionMafiaNight) || keys.Contains(Keys.StartIntroductionCityNight));
        Catalogue.AssertConforms(player.All);
        await TestHelpers.Eventually(() => fixture.Server.RunningMatches == 0);
    }
}
