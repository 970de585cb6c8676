/*
 * Finds the Spanish, Italian or Portuguese wording of a message by using its English text as the
 * key, so a message reworded where it arises but not here stays English without any error. The
 * static constructor splits the table once into two lookups: a dictionary for fixed texts and a
 * list of regular expressions for texts with placeholders. Translate tries the dictionary, then
 * the list in table order, and carries the varying parts over into the translation. The two mail
 * methods bypass the table and choose a whole text per language. A language's position in
 * ContentLanguage.All is both the column of a row and the case number in the mail methods, so
 * these orders must agree.
 */
using System.Text.RegularExpressions;
using Trivium.Server.Content;

namespace Trivium.Server.Api;

/// <summary>
/// The server's own texts in the languages of the game. Messages are written in English where they
/// arise; <see cref="Translate"/> turns an answer's message into the request's language by this
/// table, where {0}, {1} and {2} stand for the parts that vary (numbers, a request's name). A message the
/// table does not know stays English. Translated by hand.
/// </summary>
public static class ServerTexts
{
    // English, Spanish, Italian, Portuguese (Brazil).
    private static readonly string[][] Messages =
    [
        ["An account with this e-mail address already exists", "Ya existe una cuenta con esta dirección de correo electrónico", "Esiste già un account con questo indirizzo e-mail", "Já existe uma conta com este endereço de e-mail"],
        ["Facebook sign-in is not configured on this server", "El inicio de sesión con Facebook no está configurado en este servidor", "L'accesso con Facebook non è configurato su questo server", "O login com o Facebook não está configurado neste servidor"],
        ["Facebook sign-in is not reachable. Try again later", "No se puede contactar con el inicio de sesión de Facebook. Inténtalo más tarde", "L'accesso con Facebook non è raggiungibile. Riprova più tardi", "O login com o Facebook não está acessível. Tente novamente mais tarde"],
        ["Google sign-in is not configured on this server", "El inicio de sesión con Google no está configurado en este servidor", "L'accesso con Google non è configurato su questo server", "O login com o Google não está configurado neste servidor"],
        ["Google sign-in is not reachable. Try again later", "No se puede contactar con el inicio de sesión de Google. Inténtalo más tarde", "L'accesso con Google non è raggiungibile. Riprova più tardi", "O login com o Google não está acessível. Tente novamente mais tarde"],
        ["The Facebook sign-in could not be verified", "No se pudo verificar el inicio de sesión con Facebook", "Non è stato possibile verificare l'accesso con Facebook", "Não foi possível verificar o login com o Facebook"],
        ["The Google sign-in could not be verified", "No se pudo verificar el inicio de sesión con Google", "Non è stato possibile verificare l'accesso con Google", "Não foi possível verificar o login com o Google"],
        // What a player is told about the fields of a request: a field they type is named as they know it, any other not at all.
        ["Enter your e-mail address", "Escribe tu dirección de correo electrónico", "Inserisci il tuo indirizzo e-mail", "Digite seu endereço de e-mail"],
        ["This is not a valid e-mail address", "Esta no es una dirección de correo electrónico válida", "Questo non è un indirizzo e-mail valido", "Este não é um endereço de e-mail válido"],
        ["Enter your password", "Escribe tu contraseña", "Inserisci la tua password", "Digite sua senha"],
        ["The password is too long (at most {0} characters)", "La contraseña es demasiado larga (como máximo {0} caracteres)", "La password è troppo lunga (al massimo {0} caratteri)", "A senha é longa demais (no máximo {0} caracteres)"],
        ["The password must have at least {0} characters", "La contraseña debe tener al menos {0} caracteres", "La password deve avere almeno {0} caratteri", "A senha deve ter pelo menos {0} caracteres"],
        ["Enter your new password", "Escribe tu nueva contraseña", "Inserisci la nuova password", "Digite sua nova senha"],
        ["The new password is too long (at most {0} characters)", "La nueva contraseña es demasiado larga (como máximo {0} caracteres)", "La nuova password è troppo lunga (al massimo {0} caratteri)", "A nova senha é longa demais (no máximo {0} caracteres)"],
        ["The new password must have at least {0} characters", "La nueva contraseña debe tener al menos {0} caracteres", "La nuova password deve avere almeno {0} caratteri", "A nova senha deve ter pelo menos {0} caracteres"],
        ["Enter your old password", "Escribe tu contraseña anterior", "Inserisci la vecchia password", "Digite sua senha antiga"],
        ["The old password is too long (at most {0} characters)", "La contraseña anterior es demasiado larga (como máximo {0} caracteres)", "La vecchia password è troppo lunga (al massimo {0} caratteri)", "A senha antiga é longa demais (no máximo {0} caracteres)"],
        ["Enter your name", "Escribe tu nombre", "Inserisci il tuo nome", "Digite seu nome"],
        ["The name is too long (at most {0} characters)", "El nombre es demasiado largo (como máximo {0} caracteres)", "Il nome è troppo lungo (al massimo {0} caratteri)", "O nome é longo demais (no máximo {0} caracteres)"],
        ["The name must not contain double quotes, backslashes or control characters", "El nombre no puede contener comillas dobles, barras invertidas ni caracteres de control", "Il nome non può contenere virgolette doppie, barre rovesciate o caratteri di controllo", "O nome não pode conter aspas duplas, barras invertidas ou caracteres de controle"],
        ["Enter the code", "Escribe el código", "Inserisci il codice", "Digite o código"],
        ["The code must be six digits", "El código debe tener seis cifras", "Il codice deve essere di sei cifre", "O código deve ter seis dígitos"],
        ["The game sent an incomplete request. Try again or update the game", "El juego envió una solicitud incompleta. Inténtalo de nuevo o actualiza el juego", "Il gioco ha inviato una richiesta incompleta. Riprova o aggiorna il gioco", "O jogo enviou uma solicitação incompleta. Tente novamente ou atualize o jogo"],
        ["The game sent a value the server cannot use. Try again or update the game", "El juego envió un valor que el servidor no puede usar. Inténtalo de nuevo o actualiza el juego", "Il gioco ha inviato un valore che il server non può usare. Riprova o aggiorna il gioco", "O jogo enviou um valor que o servidor não pode usar. Tente novamente ou atualize o jogo"],
        ["This server does not offer the request {0}", "Este servidor no ofrece la solicitud {0}", "Questo server non offre la richiesta {0}", "Este servidor não oferece a solicitação {0}"],
        ["This request is for another player. Sign in again", "Esta solicitud es para otro jugador. Inicia sesión de nuevo", "Questa richiesta è per un altro giocatore. Accedi di nuovo", "Esta solicitação é para outro jogador. Entre novamente"],
        ["This way of signing in is not offered", "Esta forma de iniciar sesión no está disponible", "Questo modo di accedere non è disponibile", "Esta forma de entrar não está disponível"],
        ["This category is not available", "Esta categoría no está disponible", "Questa categoria non è disponibile", "Esta categoria não está disponível"],
        ["This quiz is not available", "Este cuestionario no está disponible", "Questo quiz non è disponibile", "Este quiz não está disponível"],
        ["This quiz is not in that category", "Este cuestionario no pertenece a esa categoría", "Questo quiz non appartiene a quella categoria", "Este quiz não pertence a essa categoria"],
        ["This player does not exist", "Este jugador no existe", "Questo giocatore non esiste", "Este jogador não existe"],
        ["This achievement does not exist", "Este logro no existe", "Questo obiettivo non esiste", "Esta conquista não existe"],
        ["This booster is not one of yours", "Este potenciador no es tuyo", "Questo potenziamento non è tuo", "Este booster não é seu"],
        ["Boosters are for coins, diamonds or XP", "Los potenciadores son de monedas, diamantes o XP", "I potenziamenti sono per monete, diamanti o XP", "Os boosters são de moedas, diamantes ou XP"],
        ["A booster multiplies by 2, 3, 5 or 10", "Un potenciador multiplica por 2, 3, 5 o 10", "Un potenziamento moltiplica per 2, 3, 5 o 10", "Um booster multiplica por 2, 3, 5 ou 10"],
        ["A result cannot have more right answers than questions", "Un resultado no puede tener más respuestas correctas que preguntas", "Un risultato non può avere più risposte giuste che domande", "Um resultado não pode ter mais respostas certas do que perguntas"],
        ["The picture must be a PNG file", "La imagen debe ser un archivo PNG", "L'immagine deve essere un file PNG", "A imagem deve ser um arquivo PNG"],
        ["Choose an avatar or a PNG picture", "Elige un avatar o una imagen PNG", "Scegli un avatar o un'immagine PNG", "Escolha um avatar ou uma imagem PNG"],
        ["Choose a picture or a name to change", "Elige una imagen o un nombre para cambiar", "Scegli un'immagine o un nome da cambiare", "Escolha uma imagem ou um nome para mudar"],
        ["The picture could not be read", "No se pudo leer la imagen", "Non è stato possibile leggere l'immagine", "Não foi possível ler a imagem"],
        ["The picture must be at most {0} pixels on each side", "La imagen debe medir como máximo {0} píxeles por lado", "L'immagine deve misurare al massimo {0} pixel per lato", "A imagem deve ter no máximo {0} pixels de cada lado"],
        ["The picture must be at most {0} MB", "La imagen debe ocupar como máximo {0} MB", "L'immagine deve occupare al massimo {0} MB", "A imagem deve ter no máximo {0} MB"],
        ["No e-mail change is waiting for a code", "No hay ningún cambio de correo electrónico pendiente de código", "Nessun cambio di e-mail è in attesa di un codice", "Nenhuma troca de e-mail está aguardando um código"],
        ["No e-mail change is waiting for this address", "No hay ningún cambio de correo electrónico pendiente para esta dirección", "Nessun cambio di e-mail è in attesa per questo indirizzo", "Nenhuma troca de e-mail está aguardando para este endereço"],
        ["No sign-up is waiting for this e-mail address", "No hay ningún registro pendiente para esta dirección de correo electrónico", "Nessuna registrazione è in attesa per questo indirizzo e-mail", "Nenhum cadastro está aguardando para este endereço de e-mail"],
        ["Server error", "Error del servidor", "Errore del server", "Erro do servidor"],
        ["The code has been replaced. Use the newest code", "El código ha sido sustituido. Usa el código más reciente", "Il codice è stato sostituito. Usa il codice più recente", "O código foi substituído. Use o código mais recente"],
        ["The code has expired. Ask for a new code", "El código ha caducado. Pide un código nuevo", "Il codice è scaduto. Richiedi un nuovo codice", "O código expirou. Peça um novo código"],
        ["The code is not correct", "El código no es correcto", "Il codice non è corretto", "O código não está correto"],
        ["The e-mail could not be sent. Try again later", "No se pudo enviar el correo electrónico. Inténtalo más tarde", "Non è stato possibile inviare l'e-mail. Riprova più tardi", "Não foi possível enviar o e-mail. Tente novamente mais tarde"],
        ["The form could not be read", "No se pudo leer el formulario", "Non è stato possibile leggere il modulo", "Não foi possível ler o formulário"],
        ["The old password is not correct", "La contraseña anterior no es correcta", "La vecchia password non è corretta", "A senha antiga não está correta"],
        ["The request clashed with another one. Try again", "La solicitud ha coincidido con otra. Inténtalo de nuevo", "La richiesta si è sovrapposta a un'altra. Riprova", "A solicitação entrou em conflito com outra. Tente novamente"],
        ["The request must be a form post (URL-encoded or multipart)", "La solicitud debe ser un envío de formulario (URL-encoded o multipart)", "La richiesta deve essere un invio di modulo (URL-encoded o multipart)", "A solicitação deve ser um envio de formulário (URL-encoded ou multipart)"],
        ["This e-mail address is already verified", "Esta dirección de correo electrónico ya está verificada", "Questo indirizzo e-mail è già verificato", "Este endereço de e-mail já está verificado"],
        ["This is already your e-mail address", "Esta ya es tu dirección de correo electrónico", "Questo è già il tuo indirizzo e-mail", "Este já é o seu endereço de e-mail"],
        ["Today's daily bonus was already collected", "El bono diario de hoy ya se ha recogido", "Il bonus giornaliero di oggi è già stato riscosso", "O bônus diário de hoje já foi resgatado"],
        ["No daily bonus is offered", "No se ofrece ningún bono diario", "Non è previsto alcun bonus giornaliero", "Nenhum bônus diário é oferecido"],
        ["This achievement reward was already collected", "La recompensa de este logro ya se ha recogido", "La ricompensa di questo obiettivo è già stata riscossa", "A recompensa desta conquista já foi resgatada"],
        ["If an account uses this e-mail address, a temporary password has been sent to it. It works once within 30 minutes.", "Si alguna cuenta usa esta dirección de correo electrónico, se le ha enviado una contraseña temporal. Sirve una sola vez durante 30 minutos.", "Se un account usa questo indirizzo e-mail, gli è stata inviata una password temporanea. Funziona una sola volta entro 30 minuti.", "Se alguma conta usa este endereço de e-mail, uma senha temporária foi enviada para ele. Ela funciona uma única vez em até 30 minutos."],
        ["Please wait a minute before asking for a new code", "Espera un minuto antes de pedir un código nuevo", "Attendi un minuto prima di richiedere un nuovo codice", "Aguarde um minuto antes de pedir um novo código"],
        ["The server is busy. Try again in a moment", "El servidor está ocupado. Inténtalo de nuevo dentro de un momento", "Il server è occupato. Riprova tra un momento", "O servidor está ocupado. Tente novamente em instantes"],
        ["Too many e-mails were asked for. Try again later", "Se han pedido demasiados correos electrónicos. Inténtalo más tarde", "Sono state richieste troppe e-mail. Riprova più tardi", "Foram pedidos e-mails demais. Tente novamente mais tarde"],
        ["Too many failed sign-ins from this network. Try again later", "Demasiados inicios de sesión fallidos desde esta red. Inténtalo más tarde", "Troppi accessi non riusciti da questa rete. Riprova più tardi", "Tentativas de login malsucedidas demais a partir desta rede. Tente novamente mais tarde"],
        ["Too many failed sign-ins for this e-mail address. Try again in 1 minute", "Demasiados inicios de sesión fallidos con esta dirección de correo electrónico. Inténtalo de nuevo dentro de 1 minuto", "Troppi accessi non riusciti per questo indirizzo e-mail. Riprova tra 1 minuto", "Tentativas de login malsucedidas demais para este endereço de e-mail. Tente novamente em 1 minuto"],
        ["Too many failed sign-ins for this e-mail address. Try again in {0} minutes", "Demasiados inicios de sesión fallidos con esta dirección de correo electrónico. Inténtalo de nuevo dentro de {0} minutos", "Troppi accessi non riusciti per questo indirizzo e-mail. Riprova tra {0} minuti", "Tentativas de login malsucedidas demais para este endereço de e-mail. Tente novamente em {0} minutos"],
        ["Too many wrong codes. Ask for a new code", "Demasiados códigos incorrectos. Pide un código nuevo", "Troppi codici errati. Richiedi un nuovo codice", "Códigos incorretos demais. Peça um novo código"],
        ["Wrong e-mail or password", "Correo electrónico o contraseña incorrectos", "E-mail o password errati", "E-mail ou senha incorretos"],
        ["No game pays that many coins at once", "Ninguna partida da tantas monedas de una vez", "Nessuna partita dà tante monete in una volta", "Nenhuma partida dá tantas moedas de uma vez"],
        ["The balance cannot hold more coins", "El saldo no admite más monedas", "Il saldo non può contenere altre monete", "O saldo não comporta mais moedas"],
        ["The score is more than the quiz's questions can pay", "La puntuación supera lo que pueden dar las preguntas del cuestionario", "Il punteggio supera ciò che possono valere le domande del quiz", "A pontuação é maior do que as perguntas do quiz podem render"],
        ["The result has more right answers than the quiz has questions", "El resultado tiene más respuestas correctas que preguntas tiene el cuestionario", "Il risultato ha più risposte giuste di quante domande abbia il quiz", "O resultado tem mais respostas certas do que o quiz tem perguntas"],
        ["The XP grew by more than one match can pay", "La XP ha crecido más de lo que puede dar una partida", "L'XP è cresciuta più di quanto possa dare una partita", "O XP cresceu mais do que uma partida pode render"],
        ["Too many results in one minute", "Demasiados resultados en un minuto", "Troppi risultati in un minuto", "Resultados demais em um minuto"],
        // The store.
        ["Purchases are not available on this server", "Las compras no están disponibles en este servidor", "Gli acquisti non sono disponibili su questo server", "As compras não estão disponíveis neste servidor"],
        ["You already own this product", "Ya tienes este producto", "Possiedi già questo prodotto", "Você já tem este produto"],
        ["The payment was declined", "El pago fue rechazado", "Il pagamento è stato rifiutato", "O pagamento foi recusado"],
        ["This product is not on sale", "Este producto no está a la venta", "Questo prodotto non è in vendita", "Este produto não está à venda"],
        ["This receipt is not one of yours", "Este recibo no es tuyo", "Questa ricevuta non è tua", "Este recibo não é seu"],
        ["This purchase is for a product no longer on sale", "Esta compra es de un producto que ya no está a la venta", "Questo acquisto riguarda un prodotto non più in vendita", "Esta compra é de um produto que não está mais à venda"],
        ["This purchase has not been paid", "Esta compra no se ha pagado", "Questo acquisto non è stato pagato", "Esta compra não foi paga"],
        ["The amounts are not those of the purchase", "Las cantidades no son las de la compra", "Le quantità non sono quelle dell'acquisto", "As quantidades não são as da compra"],
        ["The booster is not that of the purchase", "El potenciador no es el de la compra", "Il potenziamento non è quello dell'acquisto", "O booster não é o da compra"],
        ["The receipt is not that of the advert removal", "El recibo no es el de la eliminación de anuncios", "La ricevuta non è quella della rimozione della pubblicità", "O recibo não é o da remoção de anúncios"],
        ["Advert removal has not been bought", "La eliminación de anuncios no se ha comprado", "La rimozione della pubblicità non è stata acquistata", "A remoção de anúncios não foi comprada"],
    ];

    /// <summary>
    /// Pairs the expression that recognises an English message with its full table row, so the
    /// column index works on Texts just as it does on a row in Exact. The static constructor is the
    /// one place that builds entries and it passes a Regex, which is what the null-forgiving use of
    /// Pattern in Translate relies on.
    /// </summary>
    private sealed record Entry(Regex? Pattern, string[] Texts);

    /// <summary>
    /// Keyed by the English text, with the full row as the value, so column 0 of the value equals
    /// its key. The ordinal comparer means that a difference in case, spacing or punctuation is a
    /// miss.
    /// </summary>
    private static readonly Dictionary<string, string[]> Exact = new(StringComparer.Ordinal);
    /// <summary>
    /// A list rather than a dictionary because the varying part of a message is not known
    /// beforehand, so it cannot serve as a key. Its order is the order of the table, and Translate
    /// depends on that when more than one expression could match.
    /// </summary>
    private static readonly List<Entry> Patterns = [];

    /// <summary>
    /// The runtime runs this once, before the first use of the class and after the field
    /// initializers, so Messages, Exact and Patterns are already there. Later calls only read the
    /// two lookups, which is why they take no lock. An exception in here, for example from a row
    /// without any text, would make each later use of the class fail with a
    /// TypeInitializationException, the mail methods included.
    /// </summary>
    static ServerTexts()
    {
        // The length of a row is not checked here. A row with a missing language loads normally
        // and fails only when Translate reads that column, with an IndexOutOfRangeException.
        foreach (var row in Messages)
        {
            // Only the English column decides where a row goes: a placeholder that stands in a
            // translation alone would be shown to the player unfilled. Assigning through the
            // indexer lets a repeated English text replace the earlier row, where Add would throw
            // and stop the class from loading.
            if (!row[0].Contains('{')) { Exact[row[0]] = row; continue; }
            // Escaping comes first so that dots and parentheses in the message match literally,
            // while the groups put in afterwards keep their meaning. Regex.Escape turns { into \{
            // but leaves } alone, hence the uneven search pattern. "The picture must be at most
            // {0} MB" becomes ^The\ picture\ must\ be\ at\ most\ (?<p0>.*?)\ MB$. The p makes the
            // group a named one, as a bare digit would be a group number. Without the anchors, a
            // longer message that merely contains this text would be replaced as a whole.
            var pattern = "^" + Regex.Replace(Regex.Escape(row[0]), @"\\\{(\d)}", m => $"(?<p{m.Groups[1].Value}>.*?)") + "$";
            // Singleline lets the dot match a line break too, so a value that contains one is
            // still captured. The expression is built once here and reused, which spares each
            // translation the cost of parsing it.
            Patterns.Add(new Entry(new Regex(pattern, RegexOptions.CultureInvariant | RegexOptions.Singleline), row));
        }
    }

    /// <summary>Every message of the table as written in English (tests check the table is complete).</summary>
    public static IEnumerable<string[]> Rows => Messages;

    /// <summary>The message in a language; English, or a message the table does not know, as it is.</summary>
    public static string Translate(string message, string language)
    {
        // The number found here is used unchecked as a column below. A language added to
        // ContentLanguage.All therefore needs a further text in each row, or row[index] runs past
        // the end. The mail methods would not fail in that case but fall back to English.
        var index = LanguageIndex(language);
        // Column 0 is the English the message is already written in, so a lookup could only give
        // the same text back. A null message must leave here as well, because the dictionary
        // throws on a null key.
        if (index == 0 || string.IsNullOrEmpty(message)) return message;
        // Tried before the expressions because one hash lookup settles a fixed text. It also keeps
        // singular and plural apart: "Try again in 1 minute" has a row of its own here, while "Try
        // again in 5 minutes" is found by the {0} row below.
        if (Exact.TryGetValue(message, out var row)) return row[index];
        // The first match wins, so a row with broader fixed text must stand after the narrower
        // ones it would also match. Rows that begin alike are told apart by what follows the
        // placeholder: "The picture must be at most 2 MB" fails on the row ending in "pixels on
        // each side" and matches the one ending in "MB". An unknown message is tested against the
        // whole list before it is given up.
        foreach (var entry in Patterns)
        {
            // The match covers the whole message because of the anchors, and the lazy groups take
            // as little as the fixed text around them allows. For "The picture must be at most 2
            // MB", group p0 holds "2".
            var m = entry.Pattern!.Match(message);
            if (!m.Success) continue;
            // Strings are immutable, so the replacements below make new ones and the shared row
            // keeps its placeholders for the next call.
            var text = entry.Texts[index];
            // The bounds are the placeholder numbers {0} to {2}. The constructor would turn {3}
            // into a group as well, but this loop would leave it standing in the translation, so a
            // row with a higher number needs a higher bound here.
            for (var i = 0; i <= 2; i++)
            {
                // Asking for a group the expression does not have gives one whose Success is false
                // instead of throwing. Rows with fewer than three placeholders therefore need no
                // special handling.
                var group = m.Groups["p" + i];
                // Values go in by number and not by position, so a translation may put its
                // placeholders in another order than the English or repeat one. "La imagen debe
                // ocupar como máximo {0} MB" with p0 = "2" becomes "La imagen debe ocupar como
                // máximo 2 MB". The value itself is copied over untranslated, and an empty capture
                // still counts as a success and simply removes the placeholder.
                if (group.Success) text = text.Replace("{" + i + "}", group.Value, StringComparison.Ordinal);
            }
            return text;
        }
        // Reached when neither lookup knows the text. The player then sees the English message
        // instead of an error, so a missing row shows up only as an untranslated answer.
        return message;
    }

    /// <summary>
    /// Shared by Translate and both mail methods, so a language means the same number in each of
    /// them: 1 is Spanish, 2 Italian and 3 Portuguese, as in the columns of the table. Reordering
    /// ContentLanguage.All without the rows and the mail cases would give players the wrong
    /// language.
    /// </summary>
    private static int LanguageIndex(string language)
    {
        // The comparison is exact, so a code written in another case than the one listed is not
        // found. The list is scanned in order, and the first equal entry gives the number.
        for (var i = 0; i < ContentLanguage.All.Count; i++)
            if (ContentLanguage.All[i] == language) return i;
        // A null or unknown language ends up here and is treated as English: Translate returns the
        // message unchanged, and the mail methods take their default case. Callers therefore need
        // not check the language first.
        return 0;
    }

    /// <summary>The mail with a sign-up or e-mail change code.</summary>
    public static (string Subject, string Body) CodeMail(string language, string code) => LanguageIndex(language) switch
    {
        1 => ("Tu código de Trivium", $"Tu código de Trivium es {code}\n\nEscríbelo en el juego antes de 10 minutos. Si no lo has pedido, ignora este correo.\n"),
        2 => ("Il tuo codice Trivium", $"Il tuo codice Trivium è {code}\n\nInseriscilo nel gioco entro 10 minuti. Se non l'hai richiesto, ignora questa e-mail.\n"),
        3 => ("Seu código do Trivium", $"Seu código do Trivium é {code}\n\nDigite-o no jogo em até 10 minutos. Se você não o pediu, ignore este e-mail.\n"),
        _ => ("Your Trivium code", $"Your Trivium code is {code}\n\nType it in the game within 10 minutes. If you did not ask for it, ignore this mail.\n"),
    };

    /// <summary>The mail with a temporary password.</summary>
    public static (string Subject, string Body) TemporaryPasswordMail(string language, string password) => LanguageIndex(language) switch
    {
        1 => ("Tu contraseña temporal de Trivium", $"Tu contraseña temporal es {password}\n\nSirve una sola vez durante 30 minutos. Tu contraseña habitual sigue funcionando.\nCambia tu contraseña en los ajustes después de iniciar sesión.\n"),
        2 => ("La tua password temporanea di Trivium", $"La tua password temporanea è {password}\n\nFunziona una sola volta, entro 30 minuti. La tua password abituale continua a funzionare.\nCambia la password nelle impostazioni dopo aver effettuato l'accesso.\n"),
        3 => ("Sua senha temporária do Trivium", $"Sua senha temporária é {password}\n\nEla funciona uma única vez, em até 30 minutos. Sua senha de sempre continua valendo.\nTroque sua senha nas configurações depois de entrar.\n"),
        _ => ("Your temporary Trivium password", $"Your temporary password is {password}\n\nIt works once, within 30 minutes. Your usual password keeps working.\nChange your password in the settings after signing in.\n"),
    };
}
