/*
 * Holds the database schema as an ordered list of SQL scripts, where a script's place in the list
 * is the schema version it upgrades from. SqliteGameStore.InitializeAsync reads the file's
 * user_version v, runs Migrations[v] and sets user_version to v + 1 in the same transaction, then
 * repeats until CurrentVersion is reached. A script that fails is therefore rolled back together
 * with its version step, and the next start tries it again from the same version.
 */
namespace Tillora.Server.Storage.Sqlite;

/// <summary>The schema by version; each step moves the file's <c>user_version</c> up by one.</summary>
internal static class SqliteSchema
{
    /// <summary>
    /// Append new scripts at the end and leave the earlier ones as they are: a file already past a
    /// script never runs it again, so an edit would reach new files only. A new file (version 0)
    /// runs both scripts; a file at version 1 runs only Migrations[1]. The REFERENCES clauses are
    /// enforced because the store's OpenNew sets foreign_keys=ON on each connection, and
    /// scores_rank puts the earlier reached_at first among equal values.
    /// </summary>
    public static readonly string[] Migrations =
    [
        // 1: accounts, sessions, balances with their ledger, statistics, tournaments, inventory, referrals.
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            public_id TEXT NOT NULL UNIQUE,
            custom_id TEXT NOT NULL UNIQUE,
            display_name TEXT,
            display_name_key TEXT UNIQUE,
            created_at INTEGER NOT NULL,
            sr_day TEXT NOT NULL,
            token_account_at INTEGER
        );
        CREATE TABLE sessions (
            ticket_hash BLOB PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX sessions_expiry ON sessions(expires_at);
        CREATE TABLE balances (
            player_id INTEGER NOT NULL REFERENCES players(id),
            currency TEXT NOT NULL,
            amount INTEGER NOT NULL CHECK (amount >= 0),
            PRIMARY KEY (player_id, currency)
        ) WITHOUT ROWID;
        CREATE TABLE ledger (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            currency TEXT NOT NULL,
            delta INTEGER NOT NULL,
            balance_after INTEGER NOT NULL CHECK (balance_after >= 0),
            reason TEXT NOT NULL,
            reference TEXT,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX ledger_player_reason ON ledger(player_id, reason, created_at);
        CREATE TABLE scores (
            statistic TEXT NOT NULL,
            period_key TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            value INTEGER NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (statistic, period_key, player_id)
        ) WITHOUT ROWID;
        CREATE INDEX scores_rank ON scores(statistic, period_key, value DESC, reached_at, player_id);
        CREATE TABLE enrollments (
            statistic TEXT NOT NULL,
            period_key TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            fee_units INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (statistic, period_key, player_id)
        ) WITHOUT ROWID;
        CREATE TABLE prizes (
            statistic TEXT NOT NULL,
            period_key TEXT NOT NULL,
            winner_player_id INTEGER REFERENCES players(id),
            amount INTEGER NOT NULL,
            settled_at INTEGER NOT NULL,
            PRIMARY KEY (statistic, period_key)
        ) WITHOUT ROWID;
        CREATE TABLE inventory (
            instance_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            item_id TEXT NOT NULL,
            granted_at INTEGER NOT NULL
        );
        CREATE INDEX inventory_player ON inventory(player_id);
        CREATE TABLE referrals (
            referee_player_id INTEGER PRIMARY KEY REFERENCES players(id),
            referrer_player_id INTEGER NOT NULL REFERENCES players(id),
            redeemed_at INTEGER NOT NULL
        );
        CREATE TABLE events (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        """,
        // 2: bans, and the index that prunes old events.
        """
        ALTER TABLE players ADD COLUMN banned_at INTEGER;
        CREATE INDEX events_created ON events(created_at);
        """,
    ];

    /// <summary>
    /// Follows the list's length, so appending a script raises it without another edit: two scripts
    /// give version 2. InitializeAsync refuses a file whose user_version is higher than this.
    /// </summary>
    public static int CurrentVersion => Migrations.Length;
}
