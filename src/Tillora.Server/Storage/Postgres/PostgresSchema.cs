/*
 * Holds the SQL that builds the game server's PostgreSQL tables, as an ordered list of scripts in
 * which a script's position is its version. SchemaUpgrade.ApplyAsync takes such a list with the
 * database's present version and runs the scripts from that index to the end. The version number
 * is derived from the list's length, so adding a script is all it takes to raise it.
 */
namespace Tillora.Server.Storage.Postgres;

/// <summary>The PostgreSQL schema by version, table for table the same as SQLite's.</summary>
internal static class PostgresSchema
{
    /// <summary>
    /// The script at index i takes a database from version i to i + 1: an empty one at version 0
    /// runs both, one at version 1 runs only Migrations[1]. Order matters, since step 2 alters
    /// tables that step 1 creates, and players comes first because other tables reference it. No
    /// CREATE has IF NOT EXISTS, so running a step twice fails. banned_at is nullable, so existing
    /// players need no value. The CHECKs make the database reject a negative balance. scores_rank
    /// sorts ties by earlier reached_at: 50 reached at 100 precedes 50 reached at 120.
    /// </summary>
    public static readonly string[] Migrations =
    [
        // 1: accounts, sessions, balances with their ledger, statistics, tournaments, inventory, referrals.
        """
        CREATE TABLE players (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            public_id TEXT NOT NULL UNIQUE,
            custom_id TEXT NOT NULL UNIQUE,
            display_name TEXT,
            display_name_key TEXT UNIQUE,
            created_at BIGINT NOT NULL,
            sr_day TEXT NOT NULL,
            token_account_at BIGINT
        );
        CREATE TABLE sessions (
            ticket_hash BYTEA PRIMARY KEY,
            player_id BIGINT NOT NULL REFERENCES players(id),
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX sessions_expiry ON sessions(expires_at);
        CREATE TABLE balances (
            player_id BIGINT NOT NULL REFERENCES players(id),
            currency TEXT NOT NULL,
            amount BIGINT NOT NULL CHECK (amount >= 0),
            PRIMARY KEY (player_id, currency)
        );
        CREATE TABLE ledger (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id BIGINT NOT NULL REFERENCES players(id),
            currency TEXT NOT NULL,
            delta BIGINT NOT NULL,
            balance_after BIGINT NOT NULL CHECK (balance_after >= 0),
            reason TEXT NOT NULL,
            reference TEXT,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX ledger_player_reason ON ledger(player_id, reason, created_at);
        CREATE TABLE scores (
            statistic TEXT NOT NULL,
            period_key TEXT NOT NULL,
            player_id BIGINT NOT NULL REFERENCES players(id),
            value BIGINT NOT NULL,
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (statistic, period_key, player_id)
        );
        CREATE INDEX scores_rank ON scores(statistic, period_key, value DESC, reached_at, player_id);
        CREATE TABLE enrollments (
            statistic TEXT NOT NULL,
            period_key TEXT NOT NULL,
            player_id BIGINT NOT NULL REFERENCES players(id),
            fee_units BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (statistic, period_key, player_id)
        );
        CREATE TABLE prizes (
            statistic TEXT NOT NULL,
            period_key TEXT NOT NULL,
            winner_player_id BIGINT REFERENCES players(id),
            amount BIGINT NOT NULL,
            settled_at BIGINT NOT NULL,
            PRIMARY KEY (statistic, period_key)
        );
        CREATE TABLE inventory (
            instance_id TEXT PRIMARY KEY,
            player_id BIGINT NOT NULL REFERENCES players(id),
            item_id TEXT NOT NULL,
            granted_at BIGINT NOT NULL
        );
        CREATE INDEX inventory_player ON inventory(player_id);
        CREATE TABLE referrals (
            referee_player_id BIGINT PRIMARY KEY REFERENCES players(id),
            referrer_player_id BIGINT NOT NULL REFERENCES players(id),
            redeemed_at BIGINT NOT NULL
        );
        CREATE TABLE events (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id BIGINT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        """,
        // 2: bans, and the index that prunes old events.
        """
        ALTER TABLE players ADD COLUMN banned_at BIGINT;
        CREATE INDEX events_created ON events(created_at);
        """,
    ];

    /// <summary>
    /// Equals what ApplyAsync returns for this list: 2 with two steps. A database at version 3
    /// would then be refused with SchemaTooNewException, so removing a step locks out databases
    /// that already ran it.
    /// </summary>
    public static int CurrentVersion => Migrations.Length;
}
