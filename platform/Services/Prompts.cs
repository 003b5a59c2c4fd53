namespace Squirm.Platform;

/// <summary>What kind of question a local service puts to the player.</summary>
public enum PromptKind
{
    /// <summary>The store's review sheet.</summary>
    Review = 0,

    /// <summary>A native alert dialog.</summary>
    Alert = 1,

    /// <summary>The store's purchase sheet.</summary>
    Purchase = 2,
}

/// <summary>
/// A question a local service waits on (a review sheet, an alert, a purchase sheet). The game draws it as a dialog
/// with its title, message and one or two buttons and calls <see cref="Answer"/> with the button pressed.
/// </summary>
public sealed class ServicePrompt
{
    private readonly Action<bool>? answered;

    /// <summary>A prompt with its texts; <paramref name="negative"/> null gives one button, <paramref name="answered"/> gets the answer.</summary>
    public ServicePrompt(PromptKind kind, string title, string message, string positive, string? negative, Action<bool>? answered)
    {
        Kind = kind;
        Title = title;
        Message = message;
        Positive = positive;
        Negative = negative;
        this.answered = answered;
    }

    /// <summary>Which service asks: review, alert or purchase.</summary>
    public PromptKind Kind { get; }
    /// <summary>The dialog's title line.</summary>
    public string Title { get; }
    /// <summary>The dialog's text.</summary>
    public string Message { get; }

    /// <summary>The caption of the positive button.</summary>
    public string Positive { get; }

    /// <summary>The caption of the negative button; none: the dialog has one button.</summary>
    public string? Negative { get; }

    /// <summary>Whether the prompt has been answered.</summary>
    public bool IsAnswered { get; private set; }

    /// <summary>Answers the prompt once (true: the positive button) and takes it off the queue; later answers do nothing.</summary>
    public void Answer(bool positive)
    {
        if (IsAnswered)
        {
            return;
        }
        IsAnswered = true;
        Queue?.Remove(this);
        ServiceLog.Current.Record("prompt", positive ? "positive" : "negative", Kind + " " + Message);
        answered?.Invoke(positive);
    }

    internal PromptQueue? Queue { get; set; }
}

/// <summary>The questions the local services wait on, oldest first; the game shows the first.</summary>
public sealed class PromptQueue
{
    private readonly List<ServicePrompt> prompts = new();

    /// <summary>The prompts not yet answered, oldest first.</summary>
    public IReadOnlyList<ServicePrompt> Pending => prompts;

    /// <summary>The prompt to show now, or nothing.</summary>
    public ServicePrompt? Top => prompts.Count > 0 ? prompts[0] : null;

    /// <summary>Puts a prompt at the back of the queue.</summary>
    public void Add(ServicePrompt prompt)
    {
        prompt.Queue = this;
        prompts.Add(prompt);
        ServiceLog.Current.Record("prompt", "show", prompt.Kind + " " + prompt.Message);
    }

    internal void Remove(ServicePrompt prompt) => prompts.Remove(prompt);

    /// <summary>The running engine's prompt queue.</summary>
    public static PromptQueue Current
    {
        get
        {
            var engine = Engine.Require();
            var queue = engine.GetService<PromptQueue>();
            if (queue is null)
            {
                queue = new PromptQueue();
                engine.SetService(queue);
            }
            return queue;
        }
    }
}

/// <summary>The platform's in-app review: ask for a review flow, then launch it.</summary>
public interface IReviewService
{
    /// <summary>Asks for a review flow; <paramref name="received"/> gets whether it can be launched.</summary>
    void RequestReviewFlow(Action<bool> received);

    /// <summary>Shows the review sheet; <paramref name="done"/> runs when the player has left it.</summary>
    void LaunchReviewFlow(Action done);
}

/// <summary>The review sheet of this machine: an in-game dialog asking for stars, answered by the player.</summary>
public sealed class LocalReviewService : IReviewService
{
    /// <summary>Always grants a review flow, at once.</summary>
    public void RequestReviewFlow(Action<bool> received)
    {
        ServiceLog.Current.Record("review", "request");
        received(true);
    }

    /// <summary>Queues the review dialog; <paramref name="done"/> runs when the player rates or dismisses it.</summary>
    public void LaunchReviewFlow(Action done)
    {
        ServiceLog.Current.Record("review", "launch");
        PromptQueue.Current.Add(new ServicePrompt(PromptKind.Review, "Rate Squirm",
            "Enjoying the game? Tap RATE to leave five stars.", "RATE", "NOT NOW", rated =>
            {
                ServiceLog.Current.Record("review", rated ? "rated" : "dismissed");
                done();
            }));
    }

    /// <summary>The running engine's review service (the local one when none was installed).</summary>
    public static IReviewService Current
    {
        get
        {
            var engine = Engine.Require();
            var service = engine.GetService<IReviewService>();
            if (service is null)
            {
                service = new LocalReviewService();
                engine.SetService(service);
            }
            return service;
        }
    }
}

/// <summary>The platform's native alert: a title, a message, a positive and an optional negative button.</summary>
public interface INativeAlert
{
    /// <summary>Shows the alert; <paramref name="answered"/> gets true for the positive button, false for the negative.</summary>
    void Show(string title, string message, string positive, string? negative, Action<bool> answered);
}

/// <summary>The native alert of this machine, drawn by the game as a dialog that only its buttons close.</summary>
public sealed class LocalNativeAlert : INativeAlert
{
    /// <summary>Queues the alert as a dialog; <paramref name="answered"/> gets the button pressed.</summary>
    public void Show(string title, string message, string positive, string? negative, Action<bool> answered)
    {
        ServiceLog.Current.Record("alert", "show", message);
        PromptQueue.Current.Add(new ServicePrompt(PromptKind.Alert, title, message, positive, negative, answered));
    }

    /// <summary>The running engine's alert (the local one when none was installed).</summary>
    public static INativeAlert Current
    {
        get
        {
            var engine = Engine.Require();
            var service = engine.GetService<INativeAlert>();
            if (service is null)
            {
                service = new LocalNativeAlert();
                engine.SetService(service);
            }
            return service;
        }
    }
}

/// <summary>The words of a purchase dialog, in the player's language.</summary>
/// <param name="Message">The question under the title.</param>
/// <param name="Confirm">The button that buys.</param>
/// <param name="Cancel">The button that does not.</param>
public sealed record PurchaseWords(string Message, string Confirm, string Cancel)
{
    /// <summary>The English words for buying <paramref name="title"/> at <paramref name="price"/>.</summary>
    public static PurchaseWords English(string title, string price) =>
        new("Buy " + title + " for " + price + "?\n(local store: nothing is charged)", "BUY " + price, "CANCEL");
}

/// <summary>The platform's store: buying a product.</summary>
public interface IStoreService
{
    /// <summary>Asks the player to buy <paramref name="productId"/>; <paramref name="result"/> gets whether it was bought.</summary>
    void Buy(string productId, string title, string price, Action<bool> result) =>
        Buy(productId, title, price, PurchaseWords.English(title, price), result);

    /// <summary>As <see cref="Buy(string, string, string, Action{bool})"/>, the dialog (where the store shows one of its own) in <paramref name="words"/>.</summary>
    void Buy(string productId, string title, string price, PurchaseWords words, Action<bool> result);
}

/// <summary>The store of this machine: a purchase dialog the player confirms or cancels; nothing is charged.</summary>
public sealed class LocalStoreService : IStoreService
{
    /// <summary>Queues the purchase dialog in English; <paramref name="result"/> gets true when the player confirms.</summary>
    public void Buy(string productId, string title, string price, Action<bool> result) =>
        Buy(productId, title, price, PurchaseWords.English(title, price), result);

    /// <summary>Queues the purchase dialog in <paramref name="words"/>; <paramref name="result"/> gets true when the player confirms.</summary>
    public void Buy(string productId, string title, string price, PurchaseWords words, Action<bool> result)
    {
        ServiceLog.Current.Record("store", "buy", productId);
        PromptQueue.Current.Add(new ServicePrompt(PromptKind.Purchase, title, words.Message, words.Confirm, words.Cancel, bought =>
            {
                ServiceLog.Current.Record("store", bought ? "bought" : "cancelled", productId);
                result(bought);
            }));
    }

    /// <summary>The running engine's store (the local one when none was installed).</summary>
    public static IStoreService CurrentStore
    {
        get
        {
            var engine = Engine.Require();
            var service = engine.GetService<IStoreService>();
            if (service is null)
            {
                service = new LocalStoreService();
                engine.SetService(service);
            }
            return service;
        }
    }
}

/// <summary>The running engine's store.</summary>
public static class StoreService
{
    /// <summary>The running engine's store (the local one when none was installed).</summary>
    public static IStoreService Current => LocalStoreService.CurrentStore;
}

/// <summary>The social service: started once, then told the app is active.</summary>
public interface ISocialService
{
    /// <summary>Whether the service has finished starting.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="completed"/> runs on a later frame.</summary>
    void Init(Action completed, Action<bool> hideGame);

    /// <summary>Tells the service the app is active.</summary>
    void ActivateApp();
}

/// <summary>The social service of this machine: it starts on the next frame and records what it is told.</summary>
public sealed class LocalSocialService : ISocialService, IFrameSystem
{
    private readonly Engine engine;
    private Action? pending;

    /// <summary>A service on the engine's frame loop.</summary>
    public LocalSocialService(Engine engine)
    {
        this.engine = engine;
        engine.AddSystem(FramePhase.Tweens, this);
    }

    /// <summary>Whether the service has finished starting.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Records the start; <paramref name="completed"/> runs on the next frame (<paramref name="hideGame"/> is never called).</summary>
    public void Init(Action completed, Action<bool> hideGame)
    {
        ServiceLog.Current.Record("social", "init");
        pending = completed;
    }

    /// <summary>Records that the app is active.</summary>
    public void ActivateApp() => ServiceLog.Current.Record("social", "activateApp");

    /// <summary>Finishes a pending start.</summary>
    public void Run(FramePhase phase, float dt)
    {
        if (pending is null)
        {
            return;
        }
        var done = pending;
        pending = null;
        IsInitialized = true;
        done();
    }

    /// <summary>The running engine's social service (the local one when none was installed).</summary>
    public static ISocialService Current
    {
        get
        {
            var engine = Engine.Require();
            var service = engine.GetService<ISocialService>();
            if (service is null)
            {
                service = new LocalSocialService(engine);
                engine.SetService(service);
            }
            return service;
        }
    }
}
