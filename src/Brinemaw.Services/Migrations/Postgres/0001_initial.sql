CREATE TABLE players (
    id          BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    device_id   TEXT   NOT NULL UNIQUE,
    secret_hash TEXT   NOT NULL,
    name        TEXT   NOT NULL,
    created_at  BIGINT NOT NULL
);

CREATE TABLE achievements (
    player_id      BIGINT           NOT NULL REFERENCES players(id),
    achievement_id TEXT             NOT NULL,
    progress       DOUBLE PRECISION NOT NULL,
    unlocked_at    BIGINT           NULL,
    updated_at     BIGINT           NOT NULL,
    PRIMARY KEY (player_id, achievement_id)
);

CREATE TABLE scores (
    player_id  BIGINT NOT NULL REFERENCES players(id),
    board      TEXT   NOT NULL,
    score      BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, board)
);
CREATE INDEX scores_by_board ON scores (board, score DESC, updated_at);

CREATE TABLE adverts (
    player_id      BIGINT PRIMARY KEY REFERENCES players(id),
    window_count   INTEGER NOT NULL,
    cooldown_until BIGINT  NOT NULL,
    last_paid_at   BIGINT  NOT NULL
);

CREATE TABLE advert_payments (
    id        BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id BIGINT  NOT NULL REFERENCES players(id),
    coins     INTEGER NOT NULL,
    paid_at   BIGINT  NOT NULL
);
