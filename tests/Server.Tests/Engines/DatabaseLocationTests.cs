using Mafia.Server.Data;
using Mafia.Server.Stack;

namespace Mafia.Server.Tests.Engines;

public sealed class DatabaseLocationTests
{
    [Theory]
    [InlineData("postgresql://mafia:s3cret@127.0.0.1:6543/game", "mafia", "s3cret", "127.0.0.1", 6543, "game", "postgresql://mafia@127.0.0.1:6543/game")]
    [InlineData("postgresql://mafia@db.example:5433/game", "mafia", null, "db.example", 5433, "game", "postgresql://mafia@db.example:5433/game")]
    [InlineData("postgres://mafia:pw@localhost/game", "mafia", "pw", "localhost", 5432, "game", "postgresql://mafia@localhost:5432/game")]
    [InlineData("postgresql://m%40fia:p%3Aw%2F%40x@[::1]:7000/my%20game", "m@fia", "p:w/@x", "::1", 7000, "my game", "postgresql://m%40fia@[::1]:7000/my%20game")]
    public void A_uri_names_the_server_and_its_text_leaves_the_password_out(string uri, string user, string? password, string host, int port, string database, string shown)
    {
        var location = DatabaseLocation.Parse(uri);
        var settings = new Npgsql.NpgsqlConnectionStringBuilder(location.PostgresConnectionString(TimeSpan.FromSeconds(30)));
        Assert.Equal((true, user, password, host, port, database), (location.IsPostgres, settings.Username, settings.Password, settings.Host, settings.Port, settings.Database));
        Assert.Equal(shown, location.ToString());
    }

    [Theory]
    [InlineData("postgresql://127.0.0.1/game")] // no user
    [InlineData("postgresql://:pw@127.0.0.1/game")]
    [InlineData("postgresql://mafia:pw@127.0.0.1")] // no database
    [InlineData("postgresql://mafia:pw@127.0.0.1/")]
    [InlineData("postgresql://mafia:pw@127.0.0.1/a/b")]
    [InlineData("postgresql://mafia:pw@127.0.0.1:99999/game")]
    [InlineData("postgresql://mafia:pw@127.0.0.1/game?sslmode=disable")]
    [InlineData("postgresql://mafia:pw@/game")]
    public void A_wrong_uri_is_refused_without_repeating_its_password(string uri)
    {
        var error = Assert.Throws<ArgumentException>(() => StackArguments.Parse(new[] { "--http", "127.0.0.1:0", "--db", uri }));
        Assert.DoesNotContain("pw", error.Message);
        Assert.StartsWith("--db: ", error.Message);
    }

    [Theory]
    [InlineData("x.db", null, "x.db")]
    [InlineData(null, "postgresql://a:b@127.0.0.1/c", "postgresql://a:b@127.0.0.1/c")]
    [InlineData("x.db", "postgresql://a:b@127.0.0.1/c", "x.db")] // the command line wins
    [InlineData(null, null, null)]
    [InlineData(null, "", null)]
    public void MAFIA_DB_gives_the_database_when_the_command_line_does_not(string? argument, string? variable, string? chosen)
    {
        var args = new List<string> { "--http", "127.0.0.1:0" };
        if (argument != null) args.AddRange(new[] { "--db", argument });
        var options = StackArguments.Parse(args, name => name == "MAFIA_DB" ? variable : null);
        Assert.Equal(chosen, options.DatabasePath);
    }

    [Fact]
    public void A_wrong_MAFIA_DB_is_refused_naming_the_variable() =>
        Assert.StartsWith("MAFIA_DB: ", Assert.Throws<ArgumentException>(() =>
            StackArguments.Parse(new[] { "--http", "127.0.0.1:0" }, _ => "postgresql://nobody@127.0.0.1")).Message);

    [Fact]
    public void A_path_is_a_sqlite_file() =>
        Assert.Equal((false, Path.GetFullPath("data/mafia.db")), (DatabaseLocation.Parse("data/mafia.db").IsPostgres, DatabaseLocation.Parse("data/mafia.db").File));
}
