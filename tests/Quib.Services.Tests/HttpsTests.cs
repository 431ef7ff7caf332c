/*
 * Starts the real server on loopback with a self-signed certificate made on the spot, calls it
 * over HTTPS, and checks that the certificate it presents is that very one. The PFX and the
 * server's data lie in one temporary folder that belongs to the test object. The server has to
 * stop before Dispose clears the SQLite pools and deletes that folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quib.Services.Server;

namespace Quib.Services.Tests;

/// <summary>The server with a certificate configured as the README says: it serves HTTPS with that certificate.</summary>
public sealed class HttpsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quib-services-tls-").FullName;

    [Fact]
    public async Task A_configured_certificate_makes_the_server_speak_https_with_it()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // The span starts a day back and ends a day ahead, so the certificate is valid during the
        // handshake despite small clock differences.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string pfx = Path.Combine(_folder, "server.pfx");
        // The password here and the one on the command line below must be the same, or the server
        // can't open the file.
        File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx, "secret"));

        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and is read from the server's address feature.
        var app = await ServicesApp.BuildAsync(
            ["--urls", "https://127.0.0.1:0", "--Kestrel:Certificates:Default:Path=" + pfx, "--Kestrel:Certificates:Default:Password=secret",
             "--Services:DataFolder=" + Path.Combine(_folder, "data")],
            builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        try
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            Assert.StartsWith("https://", address, StringComparison.Ordinal);
            string? seen = null;
            using var handler = new HttpClientHandler
            {
                // The test's own certificate, trusted by its thumbprint alone.
                ServerCertificateCustomValidationCallback = (_, cert, _, _) =>
                {
                    // Kept outside the callback so the test can also prove that a handshake came
                    // through here.
                    seen = cert?.Thumbprint;
                    return cert?.Thumbprint == certificate.Thumbprint;
                },
            };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(address) };
            using var made = await http.PostAsJsonAsync("/v1/accounts", new { name = "Secure Sam" });
            Assert.Equal(HttpStatusCode.Created, made.StatusCode);
            Assert.Equal(certificate.Thumbprint, seen);

            // Plain HTTP on the same port is not served.
            using var plain = new HttpClient { BaseAddress = new Uri(address.Replace("https://", "http://", StringComparison.Ordinal)) };
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.GetAsync("/v1/account"));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    public void Dispose()
    {
        // Pooled connections hold the database file open after the server has stopped, and Windows
        // refuses to delete an open file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
