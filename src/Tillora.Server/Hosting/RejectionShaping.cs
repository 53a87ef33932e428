using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Tillora.Server.Hosting;

/// <summary>
/// Gives the web server's own rejections (a malformed request line or header, headers over the limit,
/// a URL too long) the API's error shape. Those are answered before any middleware runs, as a bare
/// status with <c>Content-Length: 0</c> and <c>Connection: close</c>; the API itself never answers an
/// error without a body. This connection filter recognises such an answer at the start of a write and
/// adds the body.
/// </summary>
internal static class RejectionShaping
{
    /// <summary>Wraps every connection's output.</summary>
    public static IConnectionBuilder UseRejectionShaping(this IConnectionBuilder connections) =>
        connections.Use(next => context =>
        {
            context.Transport = new Duplex(context.Transport, new ShapingWriter(context.Transport.Output));
            return next(context);
        });

    private sealed class Duplex(IDuplexPipe inner, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => inner.Input;
        public PipeWriter Output => output;
    }

    /// <summary>Collects what the server writes until it flushes, then passes it on, shaped when it is a bare rejection.</summary>
    internal sealed class ShapingWriter(PipeWriter inner) : PipeWriter
    {
        private byte[] _buffer = ArrayPool<byte>.Shared.Rent(4096);
        private int _written;

        public override void Advance(int bytes) => _written += bytes;

        public override Memory<byte> GetMemory(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return _buffer.AsMemory(_written);
        }

        public override Span<byte> GetSpan(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return _buffer.AsSpan(_written);
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override bool CanGetUnflushedBytes => true;

        public override long UnflushedBytes => _written + (inner.CanGetUnflushedBytes ? inner.UnflushedBytes : 0);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            Pass();
            return inner.FlushAsync(cancellationToken);
        }

        public override void Complete(Exception? exception = null)
        {
            Pass();
            inner.Complete(exception);
            var buffer = Interlocked.Exchange(ref _buffer, []);
            if (buffer.Length > 0)
                ArrayPool<byte>.Shared.Return(buffer);
        }

        private void Ensure(int sizeHint)
        {
            var need = _written + Math.Max(sizeHint, 256);
            if (need <= _buffer.Length)
                return;
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(need, _buffer.Length * 2));
            _buffer.AsSpan(0, _written).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = larger;
        }

        private void Pass()
        {
            if (_written == 0)
                return;
            var span = _buffer.AsSpan(0, _written);
            if (Shape(span) is { } shaped)
                inner.Write(shaped);
            else
                inner.Write(span);
            _written = 0;
        }

        /// <summary>The answer with an error body, or null when <paramref name="written"/> is not a bare rejection.</summary>
        internal static byte[]? Shape(ReadOnlySpan<byte> written)
        {
            if (!written.StartsWith("HTTP/1."u8) || written.Length < 13 || written[9] is not ((byte)'4' or (byte)'5'))
                return null;
            var end = written.IndexOf("\r\n\r\n"u8);
            if (end < 0 || end + 4 != written.Length)
                return null;
            var head = written[..(end + 2)];
            var bare = "\r\nContent-Length: 0\r\n"u8;
            var lengthAt = head.IndexOf(bare);
            if (lengthAt < 0 || head.IndexOf("\r\nConnection: close\r\n"u8) < 0)
                return null;
            var status = (written[9] - '0') * 100 + (written[10] - '0') * 10 + (written[11] - '0');
            var (code, message) = status switch
            {
                413 => ("RequestTooLarge", "The request is larger than the server accepts."),
                414 => ("InvalidRequest", "The request URL is too long."),
                431 => ("InvalidRequest", "The request headers are too large."),
                505 => ("InvalidRequest", "This HTTP version is not supported; use HTTP/1.1."),
                >= 500 => ("InternalError", "The server could not read the request."),
                _ => ("InvalidRequest", "The request could not be read: a malformed request line or header."),
            };
            var body = Encoding.UTF8.GetBytes($$"""{"code":"{{code}}","message":"{{message}}"}""");
            var headers = Encoding.ASCII.GetBytes($"\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n");
            var result = new byte[written.Length - bare.Length + headers.Length + body.Length];
            var at = 0;
            written[..lengthAt].CopyTo(result);
            at += lengthAt;
            headers.CopyTo(result, at);
            at += headers.Length;
            written[(lengthAt + bare.Length)..].CopyTo(result.AsSpan(at));
            at += written.Length - lengthAt - bare.Length;
            body.CopyTo(result, at);
            return result;
        }
    }
}
