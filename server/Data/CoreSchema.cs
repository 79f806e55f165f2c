namespace Bastionfray.Server.Data;

/// <summary>Users, their login identities, sessions, e-mail codes and their requests, the provider tokens seen, what their clients last reported,
/// and the rows of accounts merged away.</summary>
internal static class CoreSchema
{
    public static readonly SchemaFamily Family = new("core",
    [
        new SchemaStep(1, """
            CREATE TABLE users (
                id TEXT PRIMARY KEY,
                display_name TEXT NOT NULL DEFAULT '',
                avatar_url TEXT NOT NULL DEFAULT '',
                avatar_id TEXT NOT NULL DEFAULT '',
                country_code TEXT NOT NULL DEFAULT '',
                frame_id TEXT NOT NULL DEFAULT '',
                created BIGINT NOT NULL,
                updated BIGINT NOT NULL,
                last_active BIGINT NOT NULL,
                disabled BIGINT);
            CREATE TABLE identities (
                kind TEXT NOT NULL,
                lookup TEXT NOT NULL,
                user_id TEXT NOT NULL,
                sealed TEXT NOT NULL,
                secret TEXT,
                created BIGINT NOT NULL,
                PRIMARY KEY (kind, lookup));
            CREATE INDEX identities_user ON identities (user_id);
            CREATE TABLE sessions (
                id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                admin BIGINT NOT NULL,
                created BIGINT NOT NULL,
                expires BIGINT NOT NULL,
                revoked BIGINT NOT NULL DEFAULT 0);
            CREATE INDEX sessions_user ON sessions (user_id);
            CREATE TABLE email_codes (
                purpose TEXT NOT NULL,
                lookup TEXT NOT NULL,
                user_id TEXT NOT NULL,
                code_hash TEXT NOT NULL,
                expires BIGINT NOT NULL,
                tries_left BIGINT NOT NULL,
                PRIMARY KEY (purpose, lookup, user_id));
            CREATE TABLE client_attributes (
                user_id TEXT PRIMARY KEY,
                platform TEXT NOT NULL,
                platform_unix BIGINT NOT NULL,
                version TEXT NOT NULL,
                version_unix BIGINT NOT NULL,
                install_source TEXT NOT NULL,
                install_source_unix BIGINT NOT NULL,
                install_history TEXT NOT NULL,
                ip TEXT NOT NULL,
                ip_unix BIGINT NOT NULL);
            """),
        new SchemaStep(2, """
            CREATE TABLE server_keys (
                purpose TEXT PRIMARY KEY,
                value TEXT NOT NULL,
                changed BIGINT NOT NULL)
            """),
        // A refresh token names the generation it belongs to; using it moves the session to the next.
        new SchemaStep(3, """
            ALTER TABLE sessions ADD COLUMN refresh_generation BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE sessions ADD COLUMN previous_generation_until BIGINT NOT NULL DEFAULT 0
            """),
        // E-mail code requests per address and purpose, and per account: the last one and the count in the current hour.
        new SchemaStep(4, """
            CREATE TABLE email_code_requests (
                scope TEXT NOT NULL,
                subject TEXT NOT NULL,
                window_start BIGINT NOT NULL,
                sent BIGINT NOT NULL,
                last_sent BIGINT NOT NULL,
                PRIMARY KEY (scope, subject))
            """),
        // Provider tokens by keyed hash: when this server first saw each, whether a code was spent, and until when it is kept.
        new SchemaStep(5, """
            CREATE TABLE provider_tokens (
                lookup TEXT PRIMARY KEY,
                first_seen BIGINT NOT NULL,
                spent BIGINT NOT NULL,
                keep_until BIGINT NOT NULL);
            CREATE INDEX provider_tokens_keep ON provider_tokens (keep_until)
            """),
        // What a merge keeps aside of the account it ends (UserMerge): each row whole, as a JSON object of its columns.
        new SchemaStep(6, """
            CREATE TABLE merged_rows (
                from_user_id TEXT NOT NULL,
                source TEXT NOT NULL,
                ordinal BIGINT NOT NULL,
                into_user_id TEXT NOT NULL,
                data TEXT NOT NULL,
                merged_at BIGINT NOT NULL,
                PRIMARY KEY (from_user_id, source, ordinal));
            CREATE INDEX merged_rows_into ON merged_rows (into_user_id)
            """),
    ]);
}
