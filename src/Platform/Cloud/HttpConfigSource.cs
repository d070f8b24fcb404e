/*
 * Downloads the configuration with one GET per read and reports HTTP and network failures as a
 * RemoteConfigFetchException carrying a reason. The constructor admits only http and https;
 * ReadAsync then checks the status, the declared length and finally the bytes BoundedFile counts.
 * Instances share one HttpClient without a time limit, so a stalled read ends only through the
 * caller's token.
 */
using System.Globalization;
using System.Net;

namespace Vaultline.Platform.Cloud;

/// <summary>A configuration served over http or https. Redirects are followed only to http or https addresses.</summary>
public sealed class HttpConfigSource : IConfigSource
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = Timeout.InfiniteTimeSpan, // the fetch's own timeout cancels the read
    };

    public HttpConfigSource(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("only http and https addresses are fetched", nameof(address));
        Address = address;
    }

    public Uri Address { get; }

    // The query or the user part may carry a key: the log names the server and path only.
    public string Description => Address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    public async Task<byte[]> ReadAsync(int maxBytes, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Address);
            request.Headers.Accept.ParseAdd("application/json");
            // Returning at the headers lets the size checks run before the body is buffered in
            // memory.
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            // Must precede the general status check, which would report 429 as Error.
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                throw new RemoteConfigFetchException(FetchFailureReason.Throttled, $"{Description} asked to wait (HTTP 429)");
            if (!response.IsSuccessStatusCode)
                throw new RemoteConfigFetchException(FetchFailureReason.Error,
                    string.Create(CultureInfo.InvariantCulture, $"{Description} answered HTTP {(int)response.StatusCode}"));
            // A missing length compares as false, so such a body is limited only by the counted
            // read below. With maxBytes 1000, a declared 1000 passes and 1001 is refused.
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new RemoteConfigFetchException(FetchFailureReason.Invalid, $"{Description} sent more than {maxBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            // Null means over the limit; an empty body returns an empty array.
            return await BoundedFile.ReadAsync(body, maxBytes, cancel).ConfigureAwait(false)
                ?? throw new RemoteConfigFetchException(FetchFailureReason.Invalid, $"{Description} sent more than {maxBytes} bytes");
        }
        catch (HttpRequestException ex)
        {
            throw new RemoteConfigFetchException(FetchFailureReason.Error, $"{Description} could not be reached: {ex.Message}");
        }
        catch (IOException ex)
        {
            // Cancellation matches neither handler and reaches the caller as
            // OperationCanceledException.
            throw new RemoteConfigFetchException(FetchFailureReason.Error, $"{Description} broke off: {ex.Message}");
        }
    }
}
