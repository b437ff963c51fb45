-- Players, the games they submit with the queue that replays them, and each player's best per board.
CREATE TABLE players (
    id          bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    name        text NOT NULL,
    public_key  bytea NOT NULL UNIQUE,
    created_at  timestamptz NOT NULL DEFAULT now()
);

-- One row per submitted game; the row is also the verification job. A worker leases a queued row, replays it
-- outside any transaction, and settles it only while its lease token is still the row's.
CREATE TABLE submissions (
    id              bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id       bigint NOT NULL REFERENCES players (id),
    board           integer NOT NULL CHECK (board BETWEEN 0 AND 4),
    game_id         bigint NOT NULL CHECK (game_id >= 1),
    claimed_score   bigint NOT NULL CHECK (claimed_score >= 0),
    replay          text[] NOT NULL,
    replay_digest   bytea NOT NULL,
    signature       bytea NOT NULL,
    status          text NOT NULL DEFAULT 'queued' CHECK (status IN ('queued', 'accepted', 'refused')),
    reason          text,
    verified_score  bigint,
    attempts        integer NOT NULL DEFAULT 0,
    lease_token     uuid,
    lease_until     timestamptz,
    submitted_at    timestamptz NOT NULL DEFAULT now(),
    settled_at      timestamptz
);

-- The same replay is taken once, whoever sends it; a refused one may be sent again.
CREATE UNIQUE INDEX submissions_replay_digest ON submissions (replay_digest) WHERE status <> 'refused';
CREATE INDEX submissions_queue ON submissions (id) WHERE status = 'queued';
-- A player's games are numbered per board in the player's own file.
CREATE INDEX submissions_game ON submissions (player_id, board, game_id);

-- A player's best accepted game per board; the boards rank these rows.
CREATE TABLE best_scores (
    board          integer NOT NULL,
    player_id      bigint NOT NULL REFERENCES players (id),
    score          bigint NOT NULL,
    submission_id  bigint NOT NULL REFERENCES submissions (id),
    achieved_at    timestamptz NOT NULL,
    PRIMARY KEY (board, player_id)
);

CREATE INDEX best_scores_rank ON best_scores (board, score DESC, achieved_at, player_id);
