CREATE TABLE players (
    id          INTEGER PRIMARY KEY AUTOINCREMENT,
    device_id   TEXT    NOT NULL UNIQUE,
    secret_hash TEXT    NOT NULL,
    name        TEXT    NOT NULL,
    created_at  INTEGER NOT NULL
);

CREATE TABLE achievements (
    player_id      INTEGER NOT NULL REFERENCES players(id),
    achievement_id TEXT    NOT NULL,
    progress       REAL    NOT NULL,
    unlocked_at    INTEGER NULL,
    updated_at     INTEGER NOT NULL,
    PRIMARY KEY (player_id, achievement_id)
);

CREATE TABLE scores (
    player_id  INTEGER NOT NULL REFERENCES players(id),
    board      TEXT    NOT NULL,
    score      INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    PRIMARY KEY (player_id, board)
);
CREATE INDEX scores_by_board ON scores (board, score DESC, updated_at);

CREATE TABLE adverts (
    player_id      INTEGER PRIMARY KEY REFERENCES players(id),
    window_count   INTEGER NOT NULL,
    cooldown_until INTEGER NOT NULL,
    last_paid_at   INTEGER NOT NULL
);

CREATE TABLE advert_payments (
    id        INTEGER PRIMARY KEY AUTOINCREMENT,
    player_id INTEGER NOT NULL REFERENCES players(id),
    coins     INTEGER NOT NULL,
    paid_at   INTEGER NOT NULL
);
