--
-- PostgreSQL database dump
--


-- Dumped from database version 15.18 (Debian 15.18-0+deb12u1)
-- Dumped by pg_dump version 15.18 (Debian 15.18-0+deb12u1)

SET statement_timeout = 0;
SET lock_timeout = 0;
SET idle_in_transaction_session_timeout = 0;
SET client_encoding = 'UTF8';
SET standard_conforming_strings = on;
SELECT pg_catalog.set_config('search_path', '', false);
SET check_function_bodies = false;
SET xmloption = content;
SET client_min_messages = warning;
SET row_security = off;

--
-- Name: release_fixture_schema; Type: SCHEMA; Schema: -; Owner: -
--



SET default_tablespace = '';

SET default_table_access_method = heap;

--
-- Name: activity_days; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.activity_days (
    player_id bigint NOT NULL,
    day text NOT NULL
);


--
-- Name: ad_views; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.ad_views (
    transaction_id text NOT NULL,
    player_id bigint NOT NULL,
    ad_unit text NOT NULL,
    reward_type text NOT NULL,
    reward_amount integer NOT NULL,
    currency text,
    credited_units bigint NOT NULL,
    confirmed_at bigint NOT NULL,
    received_at bigint NOT NULL,
    reported_at bigint
);


--
-- Name: balances; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.balances (
    player_id bigint NOT NULL,
    currency text NOT NULL,
    amount bigint NOT NULL,
    CONSTRAINT balances_amount_check CHECK ((amount >= 0))
);


--
-- Name: enrollments; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.enrollments (
    statistic text NOT NULL,
    period_key text NOT NULL,
    player_id bigint NOT NULL,
    fee_units bigint NOT NULL,
    created_at bigint NOT NULL
);


--
-- Name: events; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.events (
    id bigint NOT NULL,
    player_id bigint NOT NULL,
    name text NOT NULL,
    created_at bigint NOT NULL
);


--
-- Name: events_id_seq; Type: SEQUENCE; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE release_fixture_schema.events ALTER COLUMN id ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME release_fixture_schema.events_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);


--
-- Name: follows; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.follows (
    player_id bigint NOT NULL,
    link_id text NOT NULL,
    followed_at bigint NOT NULL
);


--
-- Name: held_prizes; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.held_prizes (
    statistic text NOT NULL,
    period_key text NOT NULL,
    player_id bigint NOT NULL,
    amount bigint NOT NULL,
    reason text NOT NULL,
    held_at bigint NOT NULL,
    status text NOT NULL,
    decided_at bigint
);


--
-- Name: inventory; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.inventory (
    instance_id text NOT NULL,
    player_id bigint NOT NULL,
    item_id text NOT NULL,
    granted_at bigint NOT NULL
);


--
-- Name: ledger; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.ledger (
    id bigint NOT NULL,
    player_id bigint NOT NULL,
    currency text NOT NULL,
    delta bigint NOT NULL,
    balance_after bigint NOT NULL,
    reason text NOT NULL,
    reference text,
    created_at bigint NOT NULL,
    CONSTRAINT ledger_balance_after_check CHECK ((balance_after >= 0))
);


--
-- Name: ledger_id_seq; Type: SEQUENCE; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE release_fixture_schema.ledger ALTER COLUMN id ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME release_fixture_schema.ledger_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);


--
-- Name: lightning_links; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.lightning_links (
    lightning_user_id text NOT NULL,
    player_id bigint NOT NULL,
    gamertag text NOT NULL,
    linked_at bigint NOT NULL
);


--
-- Name: payouts; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.payouts (
    id bigint NOT NULL,
    idempotency_key text NOT NULL,
    player_id bigint NOT NULL,
    route text NOT NULL,
    currency text NOT NULL,
    units bigint NOT NULL,
    destination text NOT NULL,
    day text NOT NULL,
    status text NOT NULL,
    attempts bigint DEFAULT 0 NOT NULL,
    last_error text,
    created_at bigint NOT NULL,
    settled_at bigint,
    CONSTRAINT payouts_units_check CHECK ((units > 0))
);


--
-- Name: payouts_id_seq; Type: SEQUENCE; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE release_fixture_schema.payouts ALTER COLUMN id ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME release_fixture_schema.payouts_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);


--
-- Name: players; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.players (
    id bigint NOT NULL,
    public_id text NOT NULL,
    custom_id text NOT NULL,
    display_name text,
    display_name_key text,
    created_at bigint NOT NULL,
    sr_day text NOT NULL,
    token_account_at bigint,
    banned_at bigint
);


--
-- Name: players_id_seq; Type: SEQUENCE; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE release_fixture_schema.players ALTER COLUMN id ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME release_fixture_schema.players_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);


--
-- Name: prizes; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.prizes (
    statistic text NOT NULL,
    period_key text NOT NULL,
    winner_player_id bigint,
    amount bigint NOT NULL,
    settled_at bigint NOT NULL
);


--
-- Name: referral_states; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.referral_states (
    referee_player_id bigint NOT NULL,
    referrer_player_id bigint NOT NULL,
    owner_bonus integer NOT NULL,
    redeemed_at bigint NOT NULL,
    paid_at bigint
);


--
-- Name: referrals; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.referrals (
    referee_player_id bigint NOT NULL,
    referrer_player_id bigint NOT NULL,
    redeemed_at bigint NOT NULL
);


--
-- Name: schema_version; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.schema_version (
    version integer NOT NULL
);


--
-- Name: score_counters; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.score_counters (
    player_id bigint NOT NULL,
    counter bigint NOT NULL,
    credited bigint NOT NULL,
    reported_at bigint NOT NULL
);


--
-- Name: score_flags; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.score_flags (
    statistic text NOT NULL,
    period_key text NOT NULL,
    player_id bigint NOT NULL,
    reported bigint NOT NULL,
    allowed bigint NOT NULL,
    flagged_at bigint NOT NULL
);


--
-- Name: scores; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.scores (
    statistic text NOT NULL,
    period_key text NOT NULL,
    player_id bigint NOT NULL,
    value bigint NOT NULL,
    reached_at bigint NOT NULL
);


--
-- Name: sessions; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.sessions (
    ticket_hash bytea NOT NULL,
    player_id bigint NOT NULL,
    created_at bigint NOT NULL,
    expires_at bigint NOT NULL
);


--
-- Name: wallet_connects; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.wallet_connects (
    connect_id text NOT NULL,
    player_id bigint NOT NULL,
    wallet_account text,
    created_at bigint NOT NULL,
    expires_at bigint NOT NULL,
    connected_at bigint
);


--
-- Name: wheel_spins; Type: TABLE; Schema: release_fixture_schema; Owner: -
--

CREATE TABLE release_fixture_schema.wheel_spins (
    spin_id text NOT NULL,
    player_id bigint NOT NULL,
    piece_index integer NOT NULL,
    category text NOT NULL,
    amount bigint NOT NULL,
    created_at bigint NOT NULL,
    claimed_at bigint
);


--
-- Data for Name: activity_days; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--

INSERT INTO release_fixture_schema.activity_days VALUES (1, '2026-12-23');
INSERT INTO release_fixture_schema.activity_days VALUES (2, '2026-12-23');


--
-- Data for Name: ad_views; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: balances; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--

INSERT INTO release_fixture_schema.balances VALUES (1, 'PT', 880);
INSERT INTO release_fixture_schema.balances VALUES (1, 'SR', 120);
INSERT INTO release_fixture_schema.balances VALUES (2, 'PT', 250);
INSERT INTO release_fixture_schema.balances VALUES (2, 'VRL', 25500000);


--
-- Data for Name: enrollments; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: events; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: follows; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: held_prizes; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: inventory; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: ledger; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--

INSERT INTO release_fixture_schema.ledger OVERRIDING SYSTEM VALUE VALUES (1, 1, 'PT', 1000, 1000, 'admin:release fixture', 'admin', 639336168000000000);
INSERT INTO release_fixture_schema.ledger OVERRIDING SYSTEM VALUE VALUES (2, 1, 'PT', -120, 880, 'payout:lightning', 'po_e3055a9246e6715e03ac88dce29e0a00', 639336168000000000);
INSERT INTO release_fixture_schema.ledger OVERRIDING SYSTEM VALUE VALUES (3, 1, 'SR', 120, 120, 'payout:lightning', 'po_e3055a9246e6715e03ac88dce29e0a00', 639336168000000000);
INSERT INTO release_fixture_schema.ledger OVERRIDING SYSTEM VALUE VALUES (4, 2, 'PT', 300, 300, 'admin:release fixture', 'admin', 639336168000000000);
INSERT INTO release_fixture_schema.ledger OVERRIDING SYSTEM VALUE VALUES (5, 2, 'PT', -50, 250, 'admin:release fixture', 'admin', 639336168000000000);
INSERT INTO release_fixture_schema.ledger OVERRIDING SYSTEM VALUE VALUES (6, 2, 'VRL', 25500000, 25500000, 'admin:release fixture', 'admin', 639336168000000000);


--
-- Data for Name: lightning_links; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--

INSERT INTO release_fixture_schema.lightning_links VALUES ('u_69b1145a03334875', 1, 'alice', 639336168000000000);


--
-- Data for Name: payouts; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--

INSERT INTO release_fixture_schema.payouts OVERRIDING SYSTEM VALUE VALUES (1, 'po_e3055a9246e6715e03ac88dce29e0a00', 1, 'lightning', 'PT', 120, 'u_69b1145a03334875', '2026-12-23', 'paid', 0, NULL, 639336168000000000, 639336168000000000);


--
-- Data for Name: players; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--

INSERT INTO release_fixture_schema.players OVERRIDING SYSTEM VALUE VALUES (1, '0F359695F212D475', 'release-alice', 'Alice', 'allce', 639336168000000000, '2026-12-23', NULL, NULL);
INSERT INTO release_fixture_schema.players OVERRIDING SYSTEM VALUE VALUES (2, '2BE2566ACE303BA8', 'release-bob', NULL, NULL, 639336168000000000, '2026-12-23', NULL, NULL);
INSERT INTO release_fixture_schema.players OVERRIDING SYSTEM VALUE VALUES (3, 'F3B995AF72CC4426', 'release-carol', NULL, NULL, 639336168000000000, '2026-12-23', NULL, 639336168000000000);


--
-- Data for Name: prizes; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: referral_states; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: referrals; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: schema_version; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--

INSERT INTO release_fixture_schema.schema_version VALUES (8);


--
-- Data for Name: score_counters; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: score_flags; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: scores; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: sessions; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--

INSERT INTO release_fixture_schema.sessions VALUES ('\xd5e736a0f9c07fa35f694eeee67d9e96383dc297eb74e717db8ae47af32e2ba0', 1, 639336168000000000, 639362088000000000);
INSERT INTO release_fixture_schema.sessions VALUES ('\x1c97da2e8df7f564dda6b8dcfb1e091cf406375be3e4248741781cfe34f943ba', 2, 639336168000000000, 639362088000000000);
INSERT INTO release_fixture_schema.sessions VALUES ('\x619b181274a57275f5e0cffcb68a5429fa1406fd7b7c242c74e36cf8f42c98ea', 3, 639336168000000000, 639362088000000000);
INSERT INTO release_fixture_schema.sessions VALUES ('\x538d66b40f0c7df8d48a65b8bdba32db325c4baf47e41f3f09f26ff1aac3ed30', 1, 639336168000000000, 639362088000000000);
INSERT INTO release_fixture_schema.sessions VALUES ('\x47004e7ca1b613bd55df32f43736c172fa605a779a62a8ac242556e9c78f4f28', 2, 639336168000000000, 639362088000000000);


--
-- Data for Name: wallet_connects; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--



--
-- Data for Name: wheel_spins; Type: TABLE DATA; Schema: release_fixture_schema; Owner: -
--

INSERT INTO release_fixture_schema.wheel_spins VALUES ('71A3A06243CC69D84068E96E', 1, 3, 'Gem1', 1, 639336168000000000, NULL);


--
-- Name: events_id_seq; Type: SEQUENCE SET; Schema: release_fixture_schema; Owner: -
--

SELECT pg_catalog.setval('release_fixture_schema.events_id_seq', 1, false);


--
-- Name: ledger_id_seq; Type: SEQUENCE SET; Schema: release_fixture_schema; Owner: -
--

SELECT pg_catalog.setval('release_fixture_schema.ledger_id_seq', 6, true);


--
-- Name: payouts_id_seq; Type: SEQUENCE SET; Schema: release_fixture_schema; Owner: -
--

SELECT pg_catalog.setval('release_fixture_schema.payouts_id_seq', 1, true);


--
-- Name: players_id_seq; Type: SEQUENCE SET; Schema: release_fixture_schema; Owner: -
--

SELECT pg_catalog.setval('release_fixture_schema.players_id_seq', 3, true);


--
-- Name: activity_days activity_days_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.activity_days
    ADD CONSTRAINT activity_days_pkey PRIMARY KEY (player_id, day);


--
-- Name: ad_views ad_views_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.ad_views
    ADD CONSTRAINT ad_views_pkey PRIMARY KEY (transaction_id);


--
-- Name: balances balances_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.balances
    ADD CONSTRAINT balances_pkey PRIMARY KEY (player_id, currency);


--
-- Name: enrollments enrollments_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.enrollments
    ADD CONSTRAINT enrollments_pkey PRIMARY KEY (statistic, period_key, player_id);


--
-- Name: events events_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.events
    ADD CONSTRAINT events_pkey PRIMARY KEY (id);


--
-- Name: follows follows_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.follows
    ADD CONSTRAINT follows_pkey PRIMARY KEY (player_id, link_id);


--
-- Name: held_prizes held_prizes_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.held_prizes
    ADD CONSTRAINT held_prizes_pkey PRIMARY KEY (statistic, period_key);


--
-- Name: inventory inventory_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.inventory
    ADD CONSTRAINT inventory_pkey PRIMARY KEY (instance_id);


--
-- Name: ledger ledger_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.ledger
    ADD CONSTRAINT ledger_pkey PRIMARY KEY (id);


--
-- Name: lightning_links lightning_links_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.lightning_links
    ADD CONSTRAINT lightning_links_pkey PRIMARY KEY (lightning_user_id);


--
-- Name: lightning_links lightning_links_player_id_key; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.lightning_links
    ADD CONSTRAINT lightning_links_player_id_key UNIQUE (player_id);


--
-- Name: payouts payouts_idempotency_key_key; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.payouts
    ADD CONSTRAINT payouts_idempotency_key_key UNIQUE (idempotency_key);


--
-- Name: payouts payouts_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.payouts
    ADD CONSTRAINT payouts_pkey PRIMARY KEY (id);


--
-- Name: players players_custom_id_key; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.players
    ADD CONSTRAINT players_custom_id_key UNIQUE (custom_id);


--
-- Name: players players_display_name_key_key; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.players
    ADD CONSTRAINT players_display_name_key_key UNIQUE (display_name_key);


--
-- Name: players players_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.players
    ADD CONSTRAINT players_pkey PRIMARY KEY (id);


--
-- Name: players players_public_id_key; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.players
    ADD CONSTRAINT players_public_id_key UNIQUE (public_id);


--
-- Name: prizes prizes_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.prizes
    ADD CONSTRAINT prizes_pkey PRIMARY KEY (statistic, period_key);


--
-- Name: referral_states referral_states_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.referral_states
    ADD CONSTRAINT referral_states_pkey PRIMARY KEY (referee_player_id);


--
-- Name: referrals referrals_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.referrals
    ADD CONSTRAINT referrals_pkey PRIMARY KEY (referee_player_id);


--
-- Name: score_counters score_counters_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.score_counters
    ADD CONSTRAINT score_counters_pkey PRIMARY KEY (player_id);


--
-- Name: score_flags score_flags_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.score_flags
    ADD CONSTRAINT score_flags_pkey PRIMARY KEY (statistic, period_key, player_id);


--
-- Name: scores scores_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.scores
    ADD CONSTRAINT scores_pkey PRIMARY KEY (statistic, period_key, player_id);


--
-- Name: sessions sessions_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.sessions
    ADD CONSTRAINT sessions_pkey PRIMARY KEY (ticket_hash);


--
-- Name: wallet_connects wallet_connects_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.wallet_connects
    ADD CONSTRAINT wallet_connects_pkey PRIMARY KEY (connect_id);


--
-- Name: wheel_spins wheel_spins_pkey; Type: CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.wheel_spins
    ADD CONSTRAINT wheel_spins_pkey PRIMARY KEY (spin_id);


--
-- Name: ad_views_player; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX ad_views_player ON release_fixture_schema.ad_views USING btree (player_id, reward_type, reported_at);


--
-- Name: events_created; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX events_created ON release_fixture_schema.events USING btree (created_at);


--
-- Name: held_prizes_status; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX held_prizes_status ON release_fixture_schema.held_prizes USING btree (status, held_at);


--
-- Name: inventory_player; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX inventory_player ON release_fixture_schema.inventory USING btree (player_id);


--
-- Name: ledger_player_reason; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX ledger_player_reason ON release_fixture_schema.ledger USING btree (player_id, reason, created_at);


--
-- Name: payouts_destination_day; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX payouts_destination_day ON release_fixture_schema.payouts USING btree (route, destination, day);


--
-- Name: payouts_player_day; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX payouts_player_day ON release_fixture_schema.payouts USING btree (player_id, route, day);


--
-- Name: payouts_status; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX payouts_status ON release_fixture_schema.payouts USING btree (status, id);


--
-- Name: referral_states_referrer; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX referral_states_referrer ON release_fixture_schema.referral_states USING btree (referrer_player_id, redeemed_at);


--
-- Name: referrals_referrer; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX referrals_referrer ON release_fixture_schema.referrals USING btree (referrer_player_id);


--
-- Name: scores_rank; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX scores_rank ON release_fixture_schema.scores USING btree (statistic, period_key, value DESC, reached_at, player_id);


--
-- Name: sessions_expiry; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX sessions_expiry ON release_fixture_schema.sessions USING btree (expires_at);


--
-- Name: wallet_connects_player; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX wallet_connects_player ON release_fixture_schema.wallet_connects USING btree (player_id);


--
-- Name: wheel_spins_player; Type: INDEX; Schema: release_fixture_schema; Owner: -
--

CREATE INDEX wheel_spins_player ON release_fixture_schema.wheel_spins USING btree (player_id, created_at);


--
-- Name: activity_days activity_days_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.activity_days
    ADD CONSTRAINT activity_days_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: ad_views ad_views_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.ad_views
    ADD CONSTRAINT ad_views_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: balances balances_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.balances
    ADD CONSTRAINT balances_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: enrollments enrollments_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.enrollments
    ADD CONSTRAINT enrollments_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: events events_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.events
    ADD CONSTRAINT events_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: follows follows_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.follows
    ADD CONSTRAINT follows_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: held_prizes held_prizes_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.held_prizes
    ADD CONSTRAINT held_prizes_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: inventory inventory_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.inventory
    ADD CONSTRAINT inventory_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: ledger ledger_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.ledger
    ADD CONSTRAINT ledger_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: lightning_links lightning_links_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.lightning_links
    ADD CONSTRAINT lightning_links_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: payouts payouts_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.payouts
    ADD CONSTRAINT payouts_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: prizes prizes_winner_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.prizes
    ADD CONSTRAINT prizes_winner_player_id_fkey FOREIGN KEY (winner_player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: referral_states referral_states_referee_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.referral_states
    ADD CONSTRAINT referral_states_referee_player_id_fkey FOREIGN KEY (referee_player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: referral_states referral_states_referrer_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.referral_states
    ADD CONSTRAINT referral_states_referrer_player_id_fkey FOREIGN KEY (referrer_player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: referrals referrals_referee_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.referrals
    ADD CONSTRAINT referrals_referee_player_id_fkey FOREIGN KEY (referee_player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: referrals referrals_referrer_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.referrals
    ADD CONSTRAINT referrals_referrer_player_id_fkey FOREIGN KEY (referrer_player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: score_counters score_counters_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.score_counters
    ADD CONSTRAINT score_counters_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: score_flags score_flags_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.score_flags
    ADD CONSTRAINT score_flags_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: scores scores_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.scores
    ADD CONSTRAINT scores_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: sessions sessions_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.sessions
    ADD CONSTRAINT sessions_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: wallet_connects wallet_connects_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.wallet_connects
    ADD CONSTRAINT wallet_connects_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- Name: wheel_spins wheel_spins_player_id_fkey; Type: FK CONSTRAINT; Schema: release_fixture_schema; Owner: -
--

ALTER TABLE ONLY release_fixture_schema.wheel_spins
    ADD CONSTRAINT wheel_spins_player_id_fkey FOREIGN KEY (player_id) REFERENCES release_fixture_schema.players(id);


--
-- PostgreSQL database dump complete
--


