using System.Reflection;

namespace Mafia.Server.Stack;

/// <summary>What `mafia-server --help` and `--version` print: every option of the launcher.</summary>
public static class StackHelp
{
    public static string Version =>
        typeof(StackHelp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static string Text => $"""
        mafia-server {Version}: the game's stack (backend over HTTP, game server over TCP, voice service over TCP and UDP).

        {StackArguments.Usage}

          --http ADDRESS:PORT   the backend's address; the game server and the voice service listen on the same address
          --db FILE|URI         the database, created and migrated at start: a SQLite file (default
                                $XDG_DATA_HOME/mafia/server/mafia.db) or a PostgreSQL database,
                                postgresql://USER[:PASSWORD]@HOST[:PORT]/DATABASE (port 5432 when left out; the
                                password is never logged); the environment variable MAFIA_DB does the same
          --game-port N         the game server's TCP port (3030)
          --voice-tcp N         the voice service's control port (31282)
          --voice-udp N         the voice service's datagram port (31283)
          --profile fast|normal `fast` shortens the phases people only wait through, for tests and demos (normal)
          --game-master ID      this account may choose to lead a match as game master (repeatable)
          --auth on|off         `off` takes account ids on trust, for peers that cannot prove a session: anyone who
                                reaches the ports may act for any account (on)
          --cluster NAME        run as one node of the cluster NAME (formed by the first node, joined by the next),
                                on a PostgreSQL --db that every node shares: one live link per account and one lobby
                                chat across the nodes; each node serves backend, game links and voice on its own address
          --cluster-port N      this node's port for the other nodes of its cluster (11111)
          {StackConfigFile.Option} FILE         read options from FILE, one a line without the dashes ("http 127.0.0.1:8090");
                                the command line beside it wins
          --help, -h            print this help
          --version             print the version

        mafia-server copy-db FROM TO   copies a database (a file or a URI, as --db takes) into an empty one, SQLite to
                                PostgreSQL or back, and checks that every table holds as many rows and the books agree

        The log goes to standard error (under systemd: the journal, `journalctl -u mafia-server`). No SMS is sent:
        a sign-in code is logged as "SMS to 09xxxxxxxxx: sign-in code NNNNN". Ctrl+C or SIGTERM stops the stack cleanly.
        """;
}
