namespace Tillora.Server.Hosting;

/// <summary>
/// The database cannot be opened, read or written: damaged, read-only, gone, or the database server
/// refuses connections. At start the server does not run on it; while running, writes are refused
/// with 503 until the fault is mended. The message says what was found and where.
/// </summary>
public sealed class StorageUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
