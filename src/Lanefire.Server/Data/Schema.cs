namespace Lanefire.Server.Data;

/// <summary>
/// Versioned schema: step n brings a database from version n-1 to n. Steps are only ever appended, never
/// edited once released, so a database of any age can be brought up to date at start.
/// </summary>
internal static class Schema
{
    public static IReadOnlyList<string[]> Migrations(Database db) => new[]
    {
        // 1: identity provider, game players, monthly boards, key gifts, push devices.
        new[]
        {
            $@"CREATE TABLE id_accounts (
                num {db.AutoId},
                id TEXT NOT NULL UNIQUE,
                first_name TEXT NOT NULL,
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                created BIGINT NOT NULL)",
            @"CREATE TABLE id_tokens (
                token_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL,
                expires BIGINT NOT NULL)",
            "CREATE INDEX ix_id_tokens_account ON id_tokens (account_id)",
            $@"CREATE TABLE players (
                user_id {db.AutoId},
                fbid TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                phone TEXT NOT NULL,
                email TEXT NOT NULL,
                device_token TEXT NOT NULL,
                profile_device TEXT NOT NULL,
                score BIGINT NOT NULL,
                level BIGINT NOT NULL,
                is_bronze BIGINT NOT NULL,
                b_score BIGINT NOT NULL,
                b_level BIGINT NOT NULL,
                profile TEXT NOT NULL,
                phone_no TEXT NOT NULL,
                created BIGINT NOT NULL,
                updated BIGINT NOT NULL)",
            // One row per player and calendar month (UTC): the boards rank only this month's uploads.
            @"CREATE TABLE month_scores (
                user_id BIGINT NOT NULL,
                month TEXT NOT NULL,
                score BIGINT NOT NULL,
                level BIGINT NOT NULL,
                score_at BIGINT NOT NULL,
                is_bronze BIGINT NOT NULL,
                b_score BIGINT NOT NULL,
                b_level BIGINT NOT NULL,
                b_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, month))",
            // Covering indexes in board order: a page reads only index entries, however deep it is.
            "CREATE INDEX ix_month_friends ON month_scores (month, score DESC, score_at, user_id, level, b_score, b_level)",
            "CREATE INDEX ix_month_champion ON month_scores (month, is_bronze, b_score DESC, b_at, user_id, b_level, score, level)",
            $@"CREATE TABLE gifts (
                id {db.AutoId},
                giver_id BIGINT NOT NULL,
                receiver_id BIGINT NOT NULL,
                day TEXT NOT NULL,
                created BIGINT NOT NULL,
                delivered BIGINT NOT NULL,
                UNIQUE (giver_id, receiver_id, day))",
            "CREATE INDEX ix_gifts_pending ON gifts (receiver_id, delivered)",
            @"CREATE TABLE push_devices (
                token TEXT PRIMARY KEY,
                secret_hash TEXT NOT NULL,
                created BIGINT NOT NULL)",
            @"CREATE TABLE push_topics (
                token TEXT NOT NULL,
                topic TEXT NOT NULL,
                PRIMARY KEY (topic, token))",
        },
        // 2: a number drawn after every board change, so instances sharing one PostgreSQL notice each
        // other's changes (a sequence: drawing from it takes no lock a writer would wait on). SQLite has
        // one server per file, which knows its own changes.
        db.IsPostgres ? new[] { "CREATE SEQUENCE board_changes" } : Array.Empty<string>(),
        // 3: a gift is handed out until the game acknowledges it; until then it is held for the device it
        // went to ('' before it went anywhere). Gifts delivered before are done ("delivered" is not 0).
        new[] { "ALTER TABLE gifts ADD COLUMN claimed_by TEXT NOT NULL DEFAULT ''" },
        // 4: what the scheduled pruning looks rows up by; when a push device was last seen.
        new[]
        {
            "ALTER TABLE push_devices ADD COLUMN last_seen BIGINT NOT NULL DEFAULT 0",
            "UPDATE push_devices SET last_seen = created",
            "CREATE INDEX ix_push_devices_seen ON push_devices (last_seen)",
            "CREATE INDEX ix_push_topics_token ON push_topics (token)",
            "CREATE INDEX ix_id_tokens_expires ON id_tokens (expires)",
            "CREATE INDEX ix_gifts_day ON gifts (day, delivered)",
            // Failed sign-ins per account and per client address, shared by every instance on one database.
            @"CREATE TABLE sign_in_holds (
                key TEXT PRIMARY KEY,
                failures BIGINT NOT NULL,
                last_at BIGINT NOT NULL,
                wait_until BIGINT NOT NULL)",
            "CREATE INDEX ix_sign_in_holds_last ON sign_in_holds (last_at)",
        },
        // 5: the operator's tools. A ban keeps the player's board rows aside (an unban puts them back);
        // a reset code is stored as a hash, like tokens, and lives an hour.
        new[]
        {
            @"CREATE TABLE bans (
                user_id BIGINT PRIMARY KEY,
                fbid TEXT NOT NULL,
                at BIGINT NOT NULL)",
            "CREATE INDEX ix_bans_fbid ON bans (fbid)",
            @"CREATE TABLE banned_scores (
                user_id BIGINT NOT NULL,
                month TEXT NOT NULL,
                score BIGINT NOT NULL,
                level BIGINT NOT NULL,
                score_at BIGINT NOT NULL,
                is_bronze BIGINT NOT NULL,
                b_score BIGINT NOT NULL,
                b_level BIGINT NOT NULL,
                b_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, month))",
            @"CREATE TABLE reset_codes (
                account_id TEXT PRIMARY KEY,
                code_hash TEXT NOT NULL,
                expires BIGINT NOT NULL,
                tries BIGINT NOT NULL)",
        },
    };
}
