/*
 * Takes an account command from its arguments to an exit code. IsCommand looks at the first
 * argument only; Run then parses the options, checks the operands and wraps the work in a delegate
 * before it opens the store that the settings select. Add, Remove and List turn the store's answer
 * into text and a code. Results go to one writer and complaints to the other, so a script can keep
 * them apart.
 */
namespace KartLobby;

/// <summary>
/// The command line: account verbs that edit the database file directly (the web service has no
/// endpoint that changes accounts), or no verb to run the service.
/// </summary>
public static class LobbyCommands
{
    public const int Ok = 0;
    /// <summary>
    /// The arguments were fine, but the store could not be used or the account was already there or
    /// missing.
    /// </summary>
    public const int Failed = 1;
    /// <summary>
    /// The arguments were rejected before a store was opened.
    /// </summary>
    public const int Usage = 2;

    /// <summary>
    /// The limits are written out by hand here: 10, 2147483647 and 32 repeat AccountId.Min,
    /// int.MaxValue and AccountName.MaxLength, so change them together.
    /// </summary>
    public const string HelpText = """
        KartLobby: the lobby web service of KartRacer.

        Usage:
          KartLobby [options]                      run the web service
          KartLobby add-account ID NAME [--db F]   add an account
          KartLobby list-accounts [--db F]         list the accounts
          KartLobby remove-account ID [--db F]     remove an account
          KartLobby help                           show this text

        Options (environment variable in brackets):
          --url URL                  listen address, default http://127.0.0.1:55200 [KARTLOBBY_URL]
          --db FILE                  account database [KARTLOBBY_DB]
          --heartbeat-timeout SECS   drop a game server after this much silence, default 15
                                     [KARTLOBBY_HEARTBEAT_TIMEOUT]
          --allow-remote-heartbeats  accept heartbeats from other machines without a token,
                                     default off [KARTLOBBY_ALLOW_REMOTE_HEARTBEATS]
          --postgres CONNSTRING      keep accounts and rooms in PostgreSQL instead of the file,
                                     e.g. "Host=db;Database=kart;Username=kart" [KARTLOBBY_POSTGRES]
          --token-file FILE          shared secret servers on other machines must send with each
                                     heartbeat [KARTLOBBY_TOKEN_FILE]; or the secret in KARTLOBBY_TOKEN
          --replays-dir DIR          where offered replays are kept, default replays/ beside the
                                     database file; instances behind one balancer share it
                                     [KARTLOBBY_REPLAYS_DIR]

        The service also serves /metrics in Prometheus' text format, and a live page of the races
        at / (their replays for download under /replays).

        Account ids are whole numbers from 10 to 2147483647. Names are at most 32 characters;
        control characters are removed and surrounding spaces trimmed.
        """;

    /// <summary>
    /// Matched exactly, case included. A new verb also needs its operand count and its case in Run;
    /// listed only here, it would be answered as unknown.
    /// </summary>
    static readonly string[] Verbs = ["add-account", "list-accounts", "remove-account", "help"];

    /// <summary>True when the arguments name a verb rather than options for the service.</summary>
    public static bool IsCommand(IReadOnlyList<string> args) =>
        args.Count > 0 && (Verbs.Contains(args[0]) || args[0] is "--help" or "-h");

    /// <summary>Runs one verb; the exit code is 0 on success, 1 when it failed, 2 for bad usage.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors,
        Func<string, string?>? env = null)
    {
        string verb = args.Count > 0 ? args[0] : "help";
        // Answered before the options are parsed, so help works even when the settings are wrong.
        if (verb is "help" or "--help" or "-h")
        {
            output.WriteLine(HelpText);
            return Ok;
        }

        LobbySettings settings;
        List<string> operands;
        try
        {
            // Skips the verb itself; what is left over after the options comes back as operands.
            settings = LobbySettings.Parse(args.Skip(1).ToList(), out operands, env);
        }
        catch (SettingsException e)
        {
            errors.WriteLine(e.Message);
            return Usage;
        }

        // Zero is a real count for list-accounts, so -1 marks an unknown verb.
        int expected = verb switch { "add-account" => 2, "remove-account" => 1, "list-accounts" => 0, _ => -1 };
        if (expected < 0)
        {
            errors.WriteLine($"Unknown command {verb}. Try KartLobby help.");
            return Usage;
        }
        // Too many operands fail as well: an unquoted add-account 12 Ann Lee has three, hence the
        // hint about quotes.
        if (operands.Count != expected)
        {
            errors.WriteLine(verb switch
            {
                "add-account" => "Usage: KartLobby add-account ID NAME (quote a name with spaces).",
                "remove-account" => "Usage: KartLobby remove-account ID",
                _ => "Usage: KartLobby list-accounts",
            });
            return Usage;
        }

        // Check the operands before the file is touched, so bad usage leaves no trace.
        Func<ILobbyStore, int> action;
        // Only the three account verbs get this far, so the default case is list-accounts.
        switch (verb)
        {
            case "add-account":
                // The name is checked only when the id passes, so error holds the first problem
                // found: id 9 is reported as below 10 whatever the name. The name kept is the
                // cleaned one, so " Ann " is stored as "Ann".
                if (!AccountId.TryParseNew(operands[0], out int newId, out string error)
                    || !AccountName.TryNormalize(operands[1], out string name, out error))
                {
                    errors.WriteLine(error);
                    return Usage;
                }
                action = store => Add(store, newId, name, output, errors);
                break;
            case "remove-account":
                // Uses the looser check, without the minimum of 10: removing id 5 reaches the
                // store and, if it is absent, ends as Failed rather than Usage.
                if (!AccountId.TryParse(operands[0], out int oldId))
                {
                    errors.WriteLine($"Account id \"{operands[0]}\" is not a whole number from 0 to {int.MaxValue}.");
                    return Usage;
                }
                action = store => Remove(store, oldId, output, errors);
                break;
            default:
                action = store => List(store, output);
                break;
        }

        // Declared outside the try because the catch needs its Description for the message.
        var accounts = LobbyStore.For(settings);
        try
        {
            // Needed for each verb, as listing or removing also expects the storage to exist.
            accounts.EnsureCreated();
            return action(accounts);
        }
        catch (Exception e) when (LobbyStore.IsStoreError(e))
        {
            // Only errors that IsStoreError recognizes are turned into this message; others pass
            // on to the caller.
            errors.WriteLine($"Cannot use the account database ({accounts.Description}): {e.Message}");
            return Failed;
        }
    }

    static int Add(ILobbyStore store, int id, string name, TextWriter output, TextWriter errors)
    {
        if (!store.Add(id, name))
        {
            // The name is looked up in a second call, so if the account is removed in between, the
            // quotes can come out empty.
            errors.WriteLine($"Account {id} already exists as \"{store.FindName(id)}\"; remove it first to rename it.");
            return Failed;
        }
        output.WriteLine($"Added account {id} \"{name}\".");
        return Ok;
    }

    /// <summary>
    /// A missing account counts as a failure, so a script can tell that nothing was removed.
    /// </summary>
    static int Remove(ILobbyStore store, int id, TextWriter output, TextWriter errors)
    {
        if (!store.Remove(id))
        {
            errors.WriteLine($"There is no account {id}.");
            return Failed;
        }
        output.WriteLine($"Removed account {id}.");
        return Ok;
    }

    /// <summary>
    /// Prints one account per line in the order the store returns them, with a tab between id and
    /// name because names may contain spaces. An empty store is still a success.
    /// </summary>
    static int List(ILobbyStore store, TextWriter output)
    {
        var accounts = store.List();
        if (accounts.Count == 0)
            output.WriteLine("No accounts.");
        foreach (var account in accounts)
            output.WriteLine($"{account.Id}\t{account.Name}");
        return Ok;
    }
}
