/*
 * Brings a SQLite file, new or written by an earlier build, to the table layout the rest of the
 * back end expects. BackendDatabase.Open passes Upgrade to its Write method, so the work runs on
 * the writer connection before Open hands the database to its caller. Upgrade reads how far the
 * file has come, runs the SQL texts it still lacks in array order, and stores the new count. The
 * SQL does more than create tables: some steps also move existing rows, fill derived tables,
 * install triggers or leave 'pending' marks in meta for a later backfill. The class keeps no state
 * between calls; progress lives in the database file alone.
 */
using Microsoft.Data.Sqlite;

namespace TenvoraZuvo.LocalBackend.Storage;

/// <summary>
/// The database schema as a list of steps; the database's user_version counts the steps applied.
/// New tables come as new steps at the end, never as edits of old ones.
/// </summary>
internal static class BackendSchema
{
    /// <summary>
    /// A step's index is the version it starts from: _steps[0] turns version 0 into 1. Order
    /// matters, since later steps build on earlier ones: the standings_bands step counts rows of
    /// the standings table made just before it, and the last step indexes tables from two earlier
    /// ones. Most early steps use plain CREATE TABLE and would fail if run twice, so the stored
    /// count must be exact. Bands are score &gt;&gt; 12, so each spans 4096 points: a rise in
    /// all_time from 4000 to 5000 makes the update trigger take one player from band 0 and add one
    /// to band 1. Scores of 0 are in no band.
    /// </summary>
    private static readonly string[] _steps =
    [
        """
        CREATE TABLE users (
            uid TEXT PRIMARY KEY,
            created_seconds INTEGER NOT NULL
        );
        CREATE TABLE refresh_tokens (
            token_hash TEXT PRIMARY KEY,
            uid TEXT NOT NULL REFERENCES users(uid),
            created_seconds INTEGER NOT NULL,
            expires_seconds INTEGER NOT NULL
        );
        CREATE INDEX refresh_tokens_uid ON refresh_tokens(uid);
        CREATE TABLE documents (
            path TEXT PRIMARY KEY,
            collection TEXT NOT NULL,
            data TEXT NOT NULL,
            update_seconds INTEGER NOT NULL,
            update_nanos INTEGER NOT NULL
        );
        CREATE INDEX documents_collection ON documents(collection);
        CREATE TABLE meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """,
        """
        CREATE TABLE storage_objects (
            path TEXT PRIMARY KEY,
            download_token TEXT NOT NULL,
            size INTEGER NOT NULL,
            updated_seconds INTEGER NOT NULL
        );
        CREATE TABLE push_tokens (
            token TEXT PRIMARY KEY,
            uid TEXT NOT NULL REFERENCES users(uid),
            created_seconds INTEGER NOT NULL
        );
        CREATE INDEX push_tokens_uid ON push_tokens(uid);
        CREATE TABLE push_topics (
            token TEXT NOT NULL REFERENCES push_tokens(token) ON DELETE CASCADE,
            topic TEXT NOT NULL,
            PRIMARY KEY (token, topic)
        );
        CREATE INDEX push_topics_topic ON push_topics(topic);
        """,
        """
        ALTER TABLE users ADD COLUMN created_millis INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE users ADD COLUMN last_sign_in_millis INTEGER NOT NULL DEFAULT 0;
        UPDATE users SET created_millis = created_seconds * 1000, last_sign_in_millis = created_seconds * 1000;
        CREATE TABLE used_custom_tokens (
            token_id TEXT PRIMARY KEY,
            expires_seconds INTEGER NOT NULL
        );
        CREATE TABLE web_accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            login TEXT NOT NULL UNIQUE,
            contact_phone TEXT NOT NULL,
            verified_phone TEXT UNIQUE,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            uid TEXT UNIQUE,
            created_seconds INTEGER NOT NULL
        );
        CREATE TABLE web_social_identities (
            provider TEXT NOT NULL,
            subject TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES web_accounts(id) ON DELETE CASCADE,
            PRIMARY KEY (provider, subject)
        );
        CREATE TABLE web_sessions (
            session_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES web_accounts(id) ON DELETE CASCADE,
            csrftoken TEXT NOT NULL,
            created_seconds INTEGER NOT NULL,
            expires_seconds INTEGER NOT NULL
        );
        CREATE INDEX web_sessions_account ON web_sessions(account_id);
        CREATE TABLE web_codes (
            target TEXT NOT NULL,
            purpose TEXT NOT NULL,
            code TEXT NOT NULL,
            expires_seconds INTEGER NOT NULL,
            attempts_left INTEGER NOT NULL,
            used INTEGER NOT NULL,
            PRIMARY KEY (target, purpose)
        );
        CREATE TABLE web_code_sends (
            target TEXT NOT NULL,
            purpose TEXT NOT NULL,
            sent_seconds INTEGER NOT NULL
        );
        CREATE INDEX web_code_sends_target ON web_code_sends(target, purpose, sent_seconds);
        """,
        """
        CREATE TABLE user_nicks (
            uid TEXT PRIMARY KEY,
            nick TEXT NOT NULL,
            nick_lower TEXT NOT NULL
        );
        CREATE INDEX user_nicks_lower ON user_nicks(nick_lower);
        INSERT INTO meta(key, value) VALUES('user_nicks_backfill', 'pending');
        """,
        """
        CREATE TABLE chat_subscribers (
            app_id TEXT NOT NULL,
            uid TEXT NOT NULL,
            subscriber_id TEXT NOT NULL UNIQUE,
            PRIMARY KEY (app_id, uid)
        );
        CREATE TABLE chat_sessions (
            token_hash TEXT PRIMARY KEY,
            uid TEXT NOT NULL,
            subscriber_id TEXT NOT NULL,
            expires_ms INTEGER NOT NULL
        );
        CREATE INDEX chat_sessions_uid ON chat_sessions(uid);
        CREATE TABLE chat_messages (
            id INTEGER PRIMARY KEY,
            room TEXT NOT NULL,
            sender TEXT NOT NULL,
            nick TEXT NOT NULL,
            body TEXT NOT NULL,
            data TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX chat_messages_room ON chat_messages(room, id);
        CREATE TABLE chat_reports (
            id TEXT PRIMARY KEY,
            reporter TEXT NOT NULL,
            report TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX chat_reports_reporter ON chat_reports(reporter);
        """,
        """
        CREATE TABLE identity_accounts (
            provider TEXT NOT NULL,
            subject TEXT NOT NULL,
            name TEXT NOT NULL,
            email TEXT NOT NULL,
            created_seconds INTEGER NOT NULL,
            PRIMARY KEY (provider, subject),
            UNIQUE (provider, email)
        );
        """,
        """
        CREATE TABLE standings (
            uid TEXT PRIMARY KEY,
            all_time INTEGER NOT NULL DEFAULT 0,
            week TEXT NOT NULL DEFAULT '',
            weekly INTEGER NOT NULL DEFAULT 0,
            games INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX standings_all_time ON standings(all_time DESC, uid);
        CREATE INDEX standings_weekly ON standings(week, weekly DESC, uid);
        INSERT INTO standings(uid, all_time, week, weekly, games)
            SELECT substr(path, length('userStats/') + 1),
                CASE WHEN json_type(data, '$.allTime.score') = 'integer' THEN json_extract(data, '$.allTime.score') ELSE 0 END,
                CASE WHEN json_type(data, '$.weekly.week') = 'text' THEN json_extract(data, '$.weekly.week') ELSE '' END,
                CASE WHEN json_type(data, '$.weekly.score') = 'integer' THEN json_extract(data, '$.weekly.score') ELSE 0 END,
                CASE WHEN json_type(data, '$.gamesPlayed') = 'integer' THEN json_extract(data, '$.gamesPlayed') ELSE 0 END
            FROM documents WHERE collection = 'userStats';
        DELETE FROM documents WHERE collection = 'userStats';
        CREATE INDEX documents_user_id ON documents(collection, json_extract(data, '$.userId'));
        """,
        // Players per score band of each board ("A" all time, "W" + week the weekly ones), kept by triggers, so a rank
        // adds up the bands above and counts only the players of its own band.
        """
        DROP TABLE IF EXISTS standings_bands;
        CREATE TABLE standings_bands (
            board TEXT NOT NULL,
            band INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (board, band)
        ) WITHOUT ROWID;
        INSERT INTO standings_bands(board, band, players)
            SELECT 'A', all_time >> 12, count(*) FROM standings WHERE all_time > 0 GROUP BY all_time >> 12;
        INSERT INTO standings_bands(board, band, players)
            SELECT 'W' || week, weekly >> 12, count(*) FROM standings WHERE weekly > 0 GROUP BY week, weekly >> 12;
        CREATE TRIGGER standings_bands_insert AFTER INSERT ON standings BEGIN
            INSERT INTO standings_bands(board, band, players) SELECT 'A', new.all_time >> 12, 1 WHERE new.all_time > 0
                ON CONFLICT(board, band) DO UPDATE SET players = players + 1;
            INSERT INTO standings_bands(board, band, players) SELECT 'W' || new.week, new.weekly >> 12, 1 WHERE new.weekly > 0
                ON CONFLICT(board, band) DO UPDATE SET players = players + 1;
        END;
        CREATE TRIGGER standings_bands_delete AFTER DELETE ON standings BEGIN
            UPDATE standings_bands SET players = players - 1 WHERE old.all_time > 0 AND board = 'A' AND band = old.all_time >> 12;
            UPDATE standings_bands SET players = players - 1 WHERE old.weekly > 0 AND board = 'W' || old.week AND band = old.weekly >> 12;
        END;
        CREATE TRIGGER standings_bands_update AFTER UPDATE OF all_time, week, weekly ON standings BEGIN
            UPDATE standings_bands SET players = players - 1 WHERE old.all_time > 0 AND board = 'A' AND band = old.all_time >> 12;
            UPDATE standings_bands SET players = players - 1 WHERE old.weekly > 0 AND board = 'W' || old.week AND band = old.weekly >> 12;
            INSERT INTO standings_bands(board, band, players) SELECT 'A', new.all_time >> 12, 1 WHERE new.all_time > 0
                ON CONFLICT(board, band) DO UPDATE SET players = players + 1;
            INSERT INTO standings_bands(board, band, players) SELECT 'W' || new.week, new.weekly >> 12, 1 WHERE new.weekly > 0
                ON CONFLICT(board, band) DO UPDATE SET players = players + 1;
        END;
        """,
        // Names are matched by their look-alike key: the nick index's "nick_lower" holds the key from now on and the
        // logins get a key table, both filled at the next start together with the nick and team-name claims (see
        // NameKeyBackfill). The step can run again over its own result.
        """
        INSERT INTO meta(key, value) VALUES('user_nicks_backfill', 'pending') ON CONFLICT(key) DO NOTHING;
        CREATE TABLE IF NOT EXISTS web_login_keys (
            account_id INTEGER PRIMARY KEY REFERENCES web_accounts(id) ON DELETE CASCADE,
            login_key TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS web_login_keys_key ON web_login_keys(login_key);
        INSERT INTO meta(key, value) VALUES('name_keys_backfill', 'pending') ON CONFLICT(key) DO NOTHING;
        """,
        // The answers of the show on air as the intake took them: the first submission per question and the last
        // selection per question, each folded into the player's record by the runner's next state commit. The step can
        // run again over its own result.
        """
        CREATE TABLE IF NOT EXISTS show_answers (
            quiz TEXT NOT NULL,
            uid TEXT NOT NULL,
            question TEXT NOT NULL,
            answer_idx INTEGER NOT NULL,
            question_id INTEGER NOT NULL,
            submitted_seconds INTEGER NOT NULL,
            submitted_nanos INTEGER NOT NULL,
            folded INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (quiz, uid, question)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS show_answers_unfolded ON show_answers(quiz) WHERE folded = 0;
        CREATE TABLE IF NOT EXISTS show_selections (
            quiz TEXT NOT NULL,
            uid TEXT NOT NULL,
            question TEXT NOT NULL,
            answer_idx INTEGER NOT NULL,
            folded INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (quiz, uid, question)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS show_selections_unfolded ON show_selections(quiz) WHERE folded = 0;
        """,
        // Every one-time code delivered, by the address it went to and the asker it counts for, and the askers waiting
        // for a place in a full address's window (see VerificationCodes). The step can run again over its own result.
        """
        CREATE TABLE IF NOT EXISTS web_code_texts (
            address TEXT NOT NULL,
            asker TEXT NOT NULL,
            sent_seconds INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS web_code_texts_address ON web_code_texts(address, sent_seconds);
        CREATE INDEX IF NOT EXISTS web_code_texts_asker ON web_code_texts(asker, sent_seconds);
        CREATE TABLE IF NOT EXISTS web_code_waits (
            address TEXT NOT NULL,
            asker TEXT NOT NULL,
            since_seconds INTEGER NOT NULL,
            ready_seconds INTEGER NOT NULL,
            last_code_seconds INTEGER,
            PRIMARY KEY (address, asker)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS web_code_waits_asker ON web_code_waits(asker);
        """,
        // An index for each column the code prune goes by (VerificationCodes.PruneStatements), so a prune searches
        // instead of reading every row. The step can run again over its own result.
        """
        CREATE INDEX IF NOT EXISTS web_code_waits_ready ON web_code_waits(ready_seconds);
        CREATE INDEX IF NOT EXISTS web_code_sends_sent ON web_code_sends(sent_seconds);
        CREATE INDEX IF NOT EXISTS web_code_texts_sent ON web_code_texts(sent_seconds);
        CREATE INDEX IF NOT EXISTS web_codes_expires ON web_codes(expires_seconds);
        CREATE INDEX IF NOT EXISTS web_codes_used ON web_codes(used) WHERE used = 1;
        """,
    ];

    /// <summary>
    /// Needs an open transaction on this same connection, and leaves the commit to the caller. All
    /// pending steps and the new count thus land together or not at all: if the third of three
    /// steps throws, the first two are rolled back too, Open disposes the database and rethrows,
    /// and the next start begins from the old version. Write opens the transaction with deferred:
    /// false, which takes SQLite's write lock before the version is read, so two processes starting
    /// on one file cannot both see the old version and run the same steps.
    /// </summary>
    public static void Upgrade(SqliteConnection connection, SqliteTransaction transaction)
    {
        // Declared outside the using block because the check, the loop and the final write below
        // all need the starting value. It stays at what the file held on entry and is not advanced
        // as steps run, which lets the last condition tell whether anything was applied.
        long version;
        // BackendDatabase.Execute returns no value, so this one query builds its own command. The
        // block disposes it before the first step runs, so no statement of the version query is
        // still open while the steps change the schema.
        using (var command = connection.CreateCommand())
        {
            // Microsoft.Data.Sqlite refuses to execute a command whose Transaction is not the one
            // open on its connection. Tying the read to it also means the version belongs to the
            // same locked state that the steps then change.
            command.Transaction = transaction;
            // SQLite keeps user_version as an integer in the database header and gives it no
            // meaning of its own. A newly created file reports 0, so a first start needs no
            // special case: it runs every step from _steps[0].
            command.CommandText = "PRAGMA user_version;";
            version = (long)command.ExecuteScalar()!;
        }
        // This must come before the loop and the final write. With 12 steps and a file at 13, the
        // loop would run nothing, but the write below would set the count back to 12, and the
        // newer build would later run its thirteenth step over tables that already have it.
        // Throwing here leaves the file as it was and makes Open fail. A version equal to the
        // number of steps passes and means there is nothing to do.
        if (version > _steps.Length)
            throw new InvalidDataException("The database was written by a newer back end (schema " + version + ").");
        for (long step = version; step < _steps.Length; step++)
            BackendDatabase.Execute(connection, _steps[step], transaction);
        if (version != _steps.Length)
            BackendDatabase.Execute(connection, "PRAGMA user_version=" + _steps.Length + ";", transaction);
    }
}
