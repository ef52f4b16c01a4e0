using Mafia.Server.Data;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Engines;

/// <summary>The stack run alone on each engine, killed outright and started again.</summary>
public sealed class KilledStackTests
{
    [EngineFact]
    public async Task A_stack_killed_outright_keeps_the_signed_in_account_and_every_answered_write()
    {
        await using var database = await TestEngine.Current.CreateAsync();
        var home = Directory.CreateTempSubdirectory("mafia-killed-").FullName;
        var lines = new List<string>();
        try
        {
            int id;
            string before;
            string session;
            await using (var stack = await StackProcess.StartAsync(database.Location, home))
            {
                id = await stack.SignInAsync("09120000001", "ماندگار");
                await stack.PostAsync("DailyReward", WireJson.Encode(new DailyRewardData { type = "coin", id = id, value = 20 }));
                Assert.Equal("200", await stack.Http.GetStringAsync($"Gift?token=WELCOME&id={id}"));
                before = await stack.Http.GetStringAsync($"GetPlayerStatus/GetPlayerStatus?id={id}");
                session = stack.Session!;
                await stack.KillAsync();
                lines.AddRange(stack.Lines);
            }

            await using (var again = await StackProcess.StartAsync(database.Location, home))
            {
                again.Prove(session); // the session outlives the kill too
                Assert.Equal(before, await again.Http.GetStringAsync($"GetPlayerStatus/GetPlayerStatus?id={id}"));
                Assert.Equal("ماندگار", WireJson.Decode<OwnerUserData>(before).name);
                Assert.Equal(id, await again.SignInAsync("09120000001", name: null));
                lines.AddRange(again.Lines);
            }

            var location = DatabaseLocation.Parse(database.Location);
            Assert.Contains(lines, line => line.Contains($"database {location}", StringComparison.Ordinal));
            if (location.IsPostgres)
            {
                // No SQLite file, nor anything else, in the stack's home, working folder or data folder.
                Assert.Empty(Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories));
                var password = Uri.UnescapeDataString(new Uri(database.Location).UserInfo.Split(':')[1]);
                Assert.DoesNotContain(lines, line => line.Contains(password, StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
