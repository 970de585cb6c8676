using System.Text.RegularExpressions;
using Trivium.Server.Content;

namespace Trivium.Server.Api;

/// <summary>
/// The server's own texts in the languages of the game. Messages are written in English where they
/// arise; <see cref="Translate"/> turns an answer's message into the request's language by this
/// table, where {0}, {1} and {2} stand for the parts that vary (field names, numbers). A message the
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
        ["Field achievementKey names no achievement", "El campo achievementKey no corresponde a ningún logro", "Il campo achievementKey non indica alcun obiettivo", "O campo achievementKey não corresponde a nenhuma conquista"],
        ["Field boosterId names none of your boosters", "El campo boosterId no corresponde a ninguno de tus potenciadores", "Il campo boosterId non indica nessuno dei tuoi potenziamenti", "O campo boosterId não corresponde a nenhum dos seus boosters"],
        ["Field categoryId names no category", "El campo categoryId no corresponde a ninguna categoría", "Il campo categoryId non indica alcuna categoria", "O campo categoryId não corresponde a nenhuma categoria"],
        ["Field quizId names no quiz of that category", "El campo quizId no corresponde a ningún cuestionario de esa categoría", "Il campo quizId non indica alcun quiz di quella categoria", "O campo quizId não corresponde a nenhum quiz dessa categoria"],
        ["Field quizId names no quiz", "El campo quizId no corresponde a ningún cuestionario", "Il campo quizId non indica alcun quiz", "O campo quizId não corresponde a nenhum quiz"],
        ["Field userId names no player", "El campo userId no corresponde a ningún jugador", "Il campo userId non indica alcun giocatore", "O campo userId não corresponde a nenhum jogador"],
        ["Field userId is not the signed-in player", "El campo userId no es el jugador que ha iniciado sesión", "Il campo userId non è il giocatore che ha effettuato l'accesso", "O campo userId não é o jogador conectado"],
        ["Field {0} is too long (at most {1} characters)", "El campo {0} es demasiado largo (como máximo {1} caracteres)", "Il campo {0} è troppo lungo (al massimo {1} caratteri)", "O campo {0} é longo demais (no máximo {1} caracteres)"],
        ["Field {0} is not a valid e-mail address", "El campo {0} no es una dirección de correo electrónico válida", "Il campo {0} non è un indirizzo e-mail valido", "O campo {0} não é um endereço de e-mail válido"],
        ["Field {0} must have at least {1} characters", "El campo {0} debe tener al menos {1} caracteres", "Il campo {0} deve avere almeno {1} caratteri", "O campo {0} deve ter pelo menos {1} caracteres"],
        ["Field {0} must not contain double quotes, backslashes or control characters", "El campo {0} no puede contener comillas dobles, barras invertidas ni caracteres de control", "Il campo {0} non può contenere virgolette doppie, barre rovesciate o caratteri di controllo", "O campo {0} não pode conter aspas duplas, barras invertidas ou caracteres de controle"],
        ["Field {0} must be a whole number from {1} to {2}", "El campo {0} debe ser un número entero de {1} a {2}", "Il campo {0} deve essere un numero intero da {1} a {2}", "O campo {0} deve ser um número inteiro de {1} a {2}"],
        ["Field loginType must be normal, google or facebook", "El campo loginType debe ser normal, google o facebook", "Il campo loginType deve essere normal, google o facebook", "O campo loginType deve ser normal, google ou facebook"],
        ["Field loginType must be normal, google, facebook or changeEmail", "El campo loginType debe ser normal, google, facebook o changeEmail", "Il campo loginType deve essere normal, google, facebook o changeEmail", "O campo loginType deve ser normal, google, facebook ou changeEmail"],
        ["Field otp must be six digits", "El campo otp debe tener seis cifras", "Il campo otp deve essere di sei cifre", "O campo otp deve ter seis dígitos"],
        ["Field pp must be a PNG picture", "El campo pp debe ser una imagen PNG", "Il campo pp deve essere un'immagine PNG", "O campo pp deve ser uma imagem PNG"],
        ["Field pp must be an avatar digit or a PNG file", "El campo pp debe ser la cifra de un avatar o un archivo PNG", "Il campo pp deve essere la cifra di un avatar o un file PNG", "O campo pp deve ser o dígito de um avatar ou um arquivo PNG"],
        ["Field pp: the PNG picture could not be read", "Campo pp: no se pudo leer la imagen PNG", "Campo pp: non è stato possibile leggere l'immagine PNG", "Campo pp: não foi possível ler a imagem PNG"],
        ["Field pp: the picture must be at most {0} pixels on each side", "Campo pp: la imagen debe medir como máximo {0} píxeles por lado", "Campo pp: l'immagine deve misurare al massimo {0} pixel per lato", "Campo pp: a imagem deve ter no máximo {0} pixels de cada lado"],
        ["Field pp: the picture must be at most {0} MB", "Campo pp: la imagen debe ocupar como máximo {0} MB", "Campo pp: l'immagine deve occupare al massimo {0} MB", "Campo pp: a imagem deve ter no máximo {0} MB"],
        ["Field trueAnswer must not exceed totalQuestion", "El campo trueAnswer no puede superar a totalQuestion", "Il campo trueAnswer non può superare totalQuestion", "O campo trueAnswer não pode passar de totalQuestion"],
        ["Field type must be Coin, Diamond or XP", "El campo type debe ser Coin, Diamond o XP", "Il campo type deve essere Coin, Diamond o XP", "O campo type deve ser Coin, Diamond ou XP"],
        ["Field value must be 2, 3, 5 or 10", "El campo value debe ser 2, 3, 5 o 10", "Il campo value deve essere 2, 3, 5 o 10", "O campo value deve ser 2, 3, 5 ou 10"],
        ["Missing field {0}", "Falta el campo {0}", "Manca il campo {0}", "Falta o campo {0}"],
        ["Unknown action in field EN: {0}", "Acción desconocida en el campo EN: {0}", "Azione sconosciuta nel campo EN: {0}", "Ação desconhecida no campo EN: {0}"],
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
        ["Field score is more than the quiz's questions can pay", "El campo score supera lo que pueden dar las preguntas del cuestionario", "Il campo score supera ciò che possono valere le domande del quiz", "O campo score é maior do que as perguntas do quiz podem render"],
        ["Field trueAnswer is more than the quiz's questions", "El campo trueAnswer supera el número de preguntas del cuestionario", "Il campo trueAnswer supera il numero di domande del quiz", "O campo trueAnswer é maior do que o número de perguntas do quiz"],
        ["Field xp grew by more than one match can pay", "El campo xp ha crecido más de lo que puede dar una partida", "Il campo xp è cresciuto più di quanto possa dare una partita", "O campo xp cresceu mais do que uma partida pode render"],
        ["No game pays that many coins at once", "Ninguna partida da tantas monedas de una vez", "Nessuna partita dà tante monete in una volta", "Nenhuma partida dá tantas moedas de uma vez"],
        ["The balance cannot hold more coins", "El saldo no admite más monedas", "Il saldo non può contenere altre monete", "O saldo não comporta mais moedas"],
        ["Too many results in one minute", "Demasiados resultados en un minuto", "Troppi risultati in un minuto", "Resultados demais em um minuto"],
        // The store.
        ["Purchases are not available on this server", "Las compras no están disponibles en este servidor", "Gli acquisti non sono disponibili su questo server", "As compras não estão disponíveis neste servidor"],
        ["You already own this product", "Ya tienes este producto", "Possiedi già questo prodotto", "Você já tem este produto"],
        ["The payment was declined", "El pago fue rechazado", "Il pagamento è stato rifiutato", "O pagamento foi recusado"],
        ["Field productId names no product", "El campo productId no corresponde a ningún producto", "Il campo productId non indica alcun prodotto", "O campo productId não corresponde a nenhum produto"],
        ["Field receipt is not a receipt of yours", "El campo receipt no es un recibo tuyo", "Il campo receipt non è una tua ricevuta", "O campo receipt não é um recibo seu"],
        ["This purchase has not been paid", "Esta compra no se ha pagado", "Questo acquisto non è stato pagato", "Esta compra não foi paga"],
        ["The amounts are not those of the purchase", "Las cantidades no son las de la compra", "Le quantità non sono quelle dell'acquisto", "As quantidades não são as da compra"],
        ["The booster is not that of the purchase", "El potenciador no es el de la compra", "Il potenziamento non è quello dell'acquisto", "O booster não é o da compra"],
        ["The receipt is not that of the advert removal", "El recibo no es el de la eliminación de anuncios", "La ricevuta non è quella della rimozione della pubblicità", "O recibo não é o da remoção de anúncios"],
        ["Advert removal has not been bought", "La eliminación de anuncios no se ha comprado", "La rimozione della pubblicità non è stata acquistata", "A remoção de anúncios não foi comprada"],
    ];

    private sealed record Entry(Regex? Pattern, string[] Texts);

    private static readonly Dictionary<string, string[]> Exact = new(StringComparer.Ordinal);
    private static readonly List<Entry> Patterns = [];

    static ServerTexts()
    {
        foreach (var row in Messages)
        {
            if (!row[0].Contains('{')) { Exact[row[0]] = row; continue; }
            var pattern = "^" + Regex.Replace(Regex.Escape(row[0]), @"\\\{(\d)}", m => $"(?<p{m.Groups[1].Value}>.*?)") + "$";
            Patterns.Add(new Entry(new Regex(pattern, RegexOptions.CultureInvariant | RegexOptions.Singleline), row));
        }
    }

    /// <summary>Every message of the table as written in English (tests check the table is complete).</summary>
    public static IEnumerable<string[]> Rows => Messages;

    /// <summary>The message in a language; English, or a message the table does not know, as it is.</summary>
    public static string Translate(string message, string language)
    {
        var index = LanguageIndex(language);
        if (index == 0 || string.IsNullOrEmpty(message)) return message;
        if (Exact.TryGetValue(message, out var row)) return row[index];
        foreach (var entry in Patterns)
        {
            var m = entry.Pattern!.Match(message);
            if (!m.Success) continue;
            var text = entry.Texts[index];
            for (var i = 0; i <= 2; i++)
            {
                var group = m.Groups["p" + i];
                if (group.Success) text = text.Replace("{" + i + "}", group.Value, StringComparison.Ordinal);
            }
            return text;
        }
        return message;
    }

    private static int LanguageIndex(string language)
    {
        for (var i = 0; i < ContentLanguage.All.Count; i++)
            if (ContentLanguage.All[i] == language) return i;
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
