/*
 * Holds the SQL that builds the server's SQLite database, from an empty file to the newest layout,
 * as an ordered list of scripts whose length is also the newest version number. Nearly every table
 * hangs off players by its integer id, so that table comes first. The tables carry rules of their
 * own: a balance or a ledger's balance_after below zero is refused, a payout must have positive
 * units and an unused idempotency_key, and prizes and held_prizes each take one row per statistic
 * and period. The REFERENCES clauses bind only on connections where SQLite's foreign key
 * enforcement is on.
 */
namespace Tillora.Server.Storage.Sqlite;

/// <summary>The schema by version; each step moves the file's <c>user_version</c> up by one.</summary>
internal static class SqliteSchema
{
    /// <summary>
    /// Position is meaning here: the entry at index i takes a file from version i to i + 1, so a
    /// file at version 8 still needs entries 8 and 9. Add new steps at the end, since a file
    /// already past an entry won't see an edit to it, and inserting or reordering shifts the
    /// numbers. Later steps lean on earlier ones: 7 alters players from 1, 9 alters score_flags
    /// from 3, and 10 alters farms from 9. The CREATE statements have no IF NOT EXISTS, so running
    /// a step twice fails. A NOT NULL column added to an existing table needs a non-null default,
    /// as earns has; existing farms then read 1.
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
        // 2: cash-out: the payout outbox, Lightning account links, wallet connect ids.
        """
        CREATE TABLE payouts (
            id INTEGER PRIMARY KEY,
            idempotency_key TEXT NOT NULL UNIQUE,
            player_id INTEGER NOT NULL REFERENCES players(id),
            route TEXT NOT NULL,
            currency TEXT NOT NULL,
            units INTEGER NOT NULL CHECK (units > 0),
            destination TEXT NOT NULL,
            day TEXT NOT NULL,
            status TEXT NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            last_error TEXT,
            created_at INTEGER NOT NULL,
            settled_at INTEGER
        );
        CREATE INDEX payouts_status ON payouts(status, id);
        CREATE INDEX payouts_player_day ON payouts(player_id, route, day);
        CREATE INDEX payouts_destination_day ON payouts(route, destination, day);
        CREATE TABLE lightning_links (
            lightning_user_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL UNIQUE REFERENCES players(id),
            gamertag TEXT NOT NULL,
            linked_at INTEGER NOT NULL
        );
        CREATE TABLE wallet_connects (
            connect_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            wallet_account TEXT,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            connected_at INTEGER
        );
        CREATE INDEX wallet_connects_player ON wallet_connects(player_id);
        """,
        // 3: earning rules: the score counter of each player, flagged period entries and held prizes.
        """
        CREATE TABLE score_counters (
            player_id INTEGER PRIMARY KEY REFERENCES players(id),
            counter INTEGER NOT NULL,
            credited INTEGER NOT NULL,
            reported_at INTEGER NOT NULL
        );
        CREATE TABLE score_flags (
            statistic TEXT NOT NULL,
            period_key TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            reported INTEGER NOT NULL,
            allowed INTEGER NOT NULL,
            flagged_at INTEGER NOT NULL,
            PRIMARY KEY (statistic, period_key, player_id)
        );
        CREATE TABLE held_prizes (
            statistic TEXT NOT NULL,
            period_key TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            amount INTEGER NOT NULL,
            reason TEXT NOT NULL,
            held_at INTEGER NOT NULL,
            status TEXT NOT NULL,
            decided_at INTEGER,
            PRIMARY KEY (statistic, period_key)
        );
        CREATE INDEX held_prizes_status ON held_prizes(status, held_at);
        """,
        // 4: earning rules: the spins of the wheel, drawn by the server.
        """
        CREATE TABLE wheel_spins (
            spin_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            piece_index INTEGER NOT NULL,
            category TEXT NOT NULL,
            amount INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            claimed_at INTEGER
        );
        CREATE INDEX wheel_spins_player ON wheel_spins(player_id, created_at);
        """,
        // 5: earning rules: followed links, referral payouts and the days each player was active.
        """
        CREATE TABLE follows (
            player_id INTEGER NOT NULL REFERENCES players(id),
            link_id TEXT NOT NULL,
            followed_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, link_id)
        );
        CREATE TABLE referral_states (
            referee_player_id INTEGER PRIMARY KEY REFERENCES players(id),
            referrer_player_id INTEGER NOT NULL REFERENCES players(id),
            owner_bonus INTEGER NOT NULL,
            redeemed_at INTEGER NOT NULL,
            paid_at INTEGER
        );
        CREATE INDEX referral_states_referrer ON referral_states(referrer_player_id, redeemed_at);
        CREATE TABLE activity_days (
            player_id INTEGER NOT NULL REFERENCES players(id),
            day TEXT NOT NULL,
            PRIMARY KEY (player_id, day)
        );
        """,
        // 6: earning rules: advert views confirmed by the ad network's signed callbacks.
        """
        CREATE TABLE ad_views (
            transaction_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            ad_unit TEXT NOT NULL,
            reward_type TEXT NOT NULL,
            reward_amount INTEGER NOT NULL,
            currency TEXT,
            credited_units INTEGER NOT NULL,
            confirmed_at INTEGER NOT NULL,
            received_at INTEGER NOT NULL,
            reported_at INTEGER
        );
        CREATE INDEX ad_views_player ON ad_views(player_id, reward_type, reported_at);
        """,
        // 7: bans, and the index that prunes old events.
        """
        ALTER TABLE players ADD COLUMN banned_at INTEGER;
        CREATE INDEX events_created ON events(created_at);
        """,
        // 8: the index that counts the players each referral code brought in.
        """
        CREATE INDEX referrals_referrer ON referrals(referrer_player_id);
        """,
        // 9: the verified farm: each player's replayed farm, its harvest by day, transfer codes, and why a period entry was flagged.
        """
        CREATE TABLE farms (
            player_id INTEGER PRIMARY KEY REFERENCES players(id),
            state TEXT NOT NULL,
            ack_seq INTEGER NOT NULL,
            ack_hash TEXT,
            clock_ms INTEGER,
            sent_ms INTEGER,
            started_at INTEGER NOT NULL,
            synced_at INTEGER NOT NULL
        );
        CREATE TABLE farm_days (
            player_id INTEGER NOT NULL REFERENCES players(id),
            day TEXT NOT NULL,
            harvested REAL NOT NULL,
            PRIMARY KEY (player_id, day)
        );
        CREATE TABLE transfer_codes (
            code_hash BLOB PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER
        );
        CREATE INDEX transfer_codes_player ON transfer_codes(player_id);
        ALTER TABLE score_flags ADD COLUMN reason TEXT;
        """,
        // 10: a farm whose starting state play could not have made keeps playing but earns nothing.
        """
        ALTER TABLE farms ADD COLUMN earns INTEGER NOT NULL DEFAULT 1;
        """,
    ];

    /// <summary>
    /// Derived from the array, so appending a script raises the version with no second number to
    /// keep in step: ten entries give 10, an eleventh gives 11. It equals the version a file
    /// reaches once the last entry has run, because entry 9, the tenth, moves it from 9 to 10.
    /// Removing an entry would lower it below the version of files already brought up to date.
    /// </summary>
    public static int CurrentVersion => Migrations.Length;
}
