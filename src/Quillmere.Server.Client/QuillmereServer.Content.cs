/*
 * Asks the game service for title news and for content download addresses. The methods check their
 * callback first and then hand the request to ServiceCall.Send, which brings the answer back
 * through the asking thread's queue. Both news overloads go through News and differ only in the
 * count they send. A failed request is logged and the result callback is not run, so a caller
 * cannot count on being called back.
 */
using Quillmere.Runtime;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

public static partial class QuillmereServer
{
    public static class Content
    {
        /// <summary>Title news and content download addresses.</summary>
        public static class Client
        {
            /// <summary>The service's default number of news entries.</summary>
            public static void GetNews(Action<List<TitleNewsItem>> resultCallback) => News(null, resultCallback);

            public static void GetNews(int entriesLimit, Action<List<TitleNewsItem>> resultCallback) => News(entriesLimit, resultCallback);

            public static void GetContentURL(string key, Action<string> resultCallback, bool useCDN = true)
            {
                Require(resultCallback, nameof(resultCallback));
                ServiceCall.Send<GetContentDownloadUrlRequest, GetContentDownloadUrlResult>(Routes.GetContentDownloadUrl,
                    new GetContentDownloadUrlRequest { Key = key, ThruCDN = useCDN },
                    result =>
                    {
                        Debug.Log("Content URL gotten");
                        // A missing address is turned into an empty string, so the callback must
                        // test for empty, not null.
                        resultCallback(result.URL ?? "");
                    },
                    error => LogError("Error: ", error));
            }

            private static void News(int? count, Action<List<TitleNewsItem>> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                ServiceCall.Send<GetTitleNewsRequest, GetTitleNewsResult>(Routes.GetTitleNews,
                    new GetTitleNewsRequest { Count = count },
                    result =>
                    {
                        Debug.Log("News obtained");
                        // An answer without a list gives an empty one, so the callback cannot tell
                        // it from a title without news.
                        resultCallback(result.News ?? []);
                    },
                    error => LogError("Error: ", error));
            }
        }
    }
}
