-- The back end's role and database, run by deploy/up as the postgres user after a line that sets
-- the psql variable password (\set password '...', on standard input, never on a command line).
-- The server creates and upgrades its own tables at start; this only makes the place for them.
SELECT 'CREATE ROLE tillora LOGIN' WHERE NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'tillora')\gexec
ALTER ROLE tillora WITH LOGIN PASSWORD :'password';
SELECT 'CREATE DATABASE tillora OWNER tillora' WHERE NOT EXISTS (SELECT FROM pg_database WHERE datname = 'tillora')\gexec
REVOKE ALL ON DATABASE tillora FROM PUBLIC;
GRANT CONNECT, TEMPORARY ON DATABASE tillora TO tillora;
