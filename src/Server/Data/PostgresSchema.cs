namespace Server.Data;

/// <summary>
/// The PostgreSQL schema as numbered migrations, applied on start in order, each once. The rules
/// are SQLite's: money in whole fen (bigint), a balance that cannot go below zero, and the
/// once-only rules (an ad id, a gate, a guide index, a sign-in reward, a transfer request id)
/// held by primary keys, so they hold for every server instance sharing the database.
/// </summary>
internal static class PostgresSchema
{
    public static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE users(
                user_id text PRIMARY KEY,
                balance_fen bigint NOT NULL DEFAULT 0 CHECK (balance_fen >= 0),
                unlock_credits integer NOT NULL DEFAULT 0,
                reported_level integer NOT NULL DEFAULT 0,
                reported_gate bigint NOT NULL DEFAULT 0,
                nickname text,
                avatar text,
                created_ms bigint NOT NULL
            )
            """,
            """
            CREATE TABLE ad_credits(
                user_id text NOT NULL,
                ad_id bigint NOT NULL,
                amount_fen bigint NOT NULL,
                at_ms bigint NOT NULL,
                PRIMARY KEY (user_id, ad_id)
            )
            """,
            """
            CREATE TABLE video_days(
                user_id text NOT NULL,
                day text NOT NULL,
                PRIMARY KEY (user_id, day)
            )
            """,
            """
            CREATE TABLE guide_rewards(
                user_id text NOT NULL,
                idx integer NOT NULL,
                amount_fen bigint NOT NULL,
                at_ms bigint NOT NULL,
                PRIMARY KEY (user_id, idx)
            )
            """,
            """
            CREATE TABLE gate_rewards(
                user_id text NOT NULL,
                gate bigint NOT NULL,
                amount_fen bigint NOT NULL,
                at_ms bigint NOT NULL,
                PRIMARY KEY (user_id, gate)
            )
            """,
            """
            CREATE TABLE signin_claims(
                user_id text NOT NULL,
                item_id integer NOT NULL,
                amount_fen bigint NOT NULL,
                at_ms bigint NOT NULL,
                PRIMARY KEY (user_id, item_id)
            )
            """,
            """
            CREATE TABLE withdrawals(
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                user_id text NOT NULL,
                amount_fen bigint NOT NULL CHECK (amount_fen > 0),
                openid text NOT NULL,
                nickname text,
                state integer NOT NULL,
                created_ms bigint NOT NULL
            )
            """,
            "CREATE INDEX withdrawals_by_user ON withdrawals(user_id, id)",
            """
            CREATE TABLE transfer_requests(
                user_id text NOT NULL,
                request_id text NOT NULL,
                withdrawal_id bigint NOT NULL REFERENCES withdrawals(id),
                amount_fen bigint NOT NULL,
                balance_fen bigint NOT NULL,
                PRIMARY KEY (user_id, request_id)
            )
            """,
            """
            CREATE TABLE wechat_accounts(
                user_id text PRIMARY KEY,
                openid text NOT NULL UNIQUE,
                nickname text NOT NULL,
                created_ms bigint NOT NULL
            )
            """,
            """
            CREATE TABLE wechat_tokens(
                token text PRIMARY KEY,
                openid text NOT NULL,
                expires_ms bigint NOT NULL
            )
            """,
            "CREATE INDEX wechat_tokens_by_expiry ON wechat_tokens(expires_ms)",
        ],
        [
            // A video's credit as one statement, so it costs one round trip. The amount is the
            // rule of RewardRules.VideoCredit, with the cap and the share passed in: the part of
            // the room below the cap, rounded down to fen, at least one fen while there is room.
            """
            CREATE OR REPLACE FUNCTION credit_video(p_user text, p_ad bigint, p_now bigint, p_day text, p_cap bigint, p_share numeric,
                OUT accepted boolean, OUT amount_fen bigint, OUT balance_fen bigint)
            LANGUAGE plpgsql AS $$
            DECLARE
                v_balance bigint;
                v_room bigint;
            BEGIN
                SELECT u.balance_fen INTO v_balance FROM users u WHERE u.user_id = p_user FOR UPDATE;
                IF NOT FOUND THEN
                    INSERT INTO users(user_id, created_ms) VALUES (p_user, p_now) ON CONFLICT DO NOTHING;
                    SELECT u.balance_fen INTO v_balance FROM users u WHERE u.user_id = p_user FOR UPDATE;
                END IF;
                v_room := p_cap - v_balance;
                amount_fen := CASE WHEN v_room <= 0 THEN 0 ELSE greatest(1, least(v_room, floor(v_room * p_share)::bigint)) END;
                INSERT INTO ad_credits(user_id, ad_id, amount_fen, at_ms) VALUES (p_user, p_ad, amount_fen, p_now) ON CONFLICT DO NOTHING;
                IF NOT FOUND THEN
                    accepted := false;
                    amount_fen := 0;
                    balance_fen := v_balance;
                    RETURN;
                END IF;
                UPDATE users u SET balance_fen = v_balance + amount_fen WHERE u.user_id = p_user;
                INSERT INTO video_days(user_id, day) VALUES (p_user, p_day) ON CONFLICT DO NOTHING;
                accepted := true;
                balance_fen := v_balance + amount_fen;
            END
            $$
            """,
        ],
        [
            // Completed videos as the SDK's back-end announced them: an ad id belongs to one user.
            """
            CREATE TABLE ad_views(
                ad_id bigint PRIMARY KEY,
                user_id text NOT NULL,
                at_ms bigint NOT NULL
            )
            """,
            // Tokens are kept as their hashes from now on: those kept in clear before (live two hours at most) go.
            "DELETE FROM wechat_tokens",
            // Tokens are looked up by their account too, to replace the one before.
            "CREATE INDEX wechat_tokens_by_openid ON wechat_tokens(openid)",
            // Question-reward tokens taken, per user, until they are too old to be taken anyway.
            """
            CREATE TABLE reward_tokens(
                user_id text NOT NULL,
                token_ms bigint NOT NULL,
                at_ms bigint NOT NULL,
                PRIMARY KEY (user_id, token_ms)
            )
            """,
            // A video credits only an ad id announced for this user: the credit's one statement checks it
            // too, and tells a repeat (1) from an ad never announced (2).
            "DROP FUNCTION credit_video(text, bigint, bigint, text, bigint, numeric)",
            """
            CREATE FUNCTION credit_video(p_user text, p_ad bigint, p_now bigint, p_day text, p_cap bigint, p_share numeric,
                OUT status integer, OUT amount_fen bigint, OUT balance_fen bigint)
            LANGUAGE plpgsql AS $$
            DECLARE
                v_balance bigint;
                v_room bigint;
            BEGIN
                SELECT u.balance_fen INTO v_balance FROM users u WHERE u.user_id = p_user FOR UPDATE;
                IF NOT FOUND THEN
                    INSERT INTO users(user_id, created_ms) VALUES (p_user, p_now) ON CONFLICT DO NOTHING;
                    SELECT u.balance_fen INTO v_balance FROM users u WHERE u.user_id = p_user FOR UPDATE;
                END IF;
                balance_fen := v_balance;
                amount_fen := 0;
                IF NOT EXISTS (SELECT 1 FROM ad_views v WHERE v.ad_id = p_ad AND v.user_id = p_user) THEN
                    status := 2;
                    RETURN;
                END IF;
                v_room := p_cap - v_balance;
                amount_fen := CASE WHEN v_room <= 0 THEN 0 ELSE greatest(1, least(v_room, floor(v_room * p_share)::bigint)) END;
                INSERT INTO ad_credits(user_id, ad_id, amount_fen, at_ms) VALUES (p_user, p_ad, amount_fen, p_now) ON CONFLICT DO NOTHING;
                IF NOT FOUND THEN
                    status := 1;
                    amount_fen := 0;
                    RETURN;
                END IF;
                UPDATE users u SET balance_fen = v_balance + amount_fen WHERE u.user_id = p_user;
                INSERT INTO video_days(user_id, day) VALUES (p_user, p_day) ON CONFLICT DO NOTHING;
                status := 0;
                balance_fen := v_balance + amount_fen;
            END
            $$
            """,
        ],
        CloudSchema.Postgres,
    ];
}
