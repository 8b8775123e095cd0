using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Scamperoo.App;

/// <summary>
/// Answers the advertising network's consent-location lookup on a loopback port, since the real service is not
/// reachable from a headless session: every request hears the one answer it was made with. It serves one short
/// request per connection and stops when disposed.
/// </summary>
public sealed class ConsentEndpoint : IDisposable
{
    readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    readonly byte[] m_Reply;
    readonly Thread m_Thread;
    volatile bool m_Stopping;
    int m_Requests;

    public ConsentEndpoint(bool inArea)
    {
        string body = "{\"" + LXConsentForm.EeaField + "\":" + (inArea ? "true" : "false") + "}";
        m_Reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + body.Length
            + "\r\nConnection: close\r\n\r\n" + body);
        m_Listener.Start();
        m_Thread = new Thread(Serve) { IsBackground = true, Name = "consent-endpoint" };
        m_Thread.Start();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port;
    public int Requests => Volatile.Read(ref m_Requests);

    void Serve()
    {
        var buffer = new byte[4096];
        while (!m_Stopping)
        {
            try
            {
                using var client = m_Listener.AcceptTcpClient();
                client.ReceiveTimeout = 2000;
                var stream = client.GetStream();
                // Read the request head; its content does not matter.
                int seen = 0;
                while (seen < buffer.Length)
                {
                    int n = stream.Read(buffer, seen, buffer.Length - seen);
                    if (n <= 0) break;
                    seen += n;
                    if (Encoding.ASCII.GetString(buffer, 0, seen).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
                }
                Interlocked.Increment(ref m_Requests);
                stream.Write(m_Reply);
            }
            catch (Exception)
            {
                // A client that went away is the next one's turn; a stopped listener ends the loop.
                if (m_Stopping) return;
            }
        }
    }

    public void Dispose()
    {
        m_Stopping = true;
        m_Listener.Stop();
        m_Thread.Join(TimeSpan.FromSeconds(2));
    }
}
