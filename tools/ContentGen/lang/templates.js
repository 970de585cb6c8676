// Sentences and labels of the generated questions, written by hand in each language of the game.
// {x} marks the place of a name or a value. Italian and Portuguese put a country name in front of
// a colon where the language would otherwise need the country's article ("della Francia", "do Brasil").
'use strict';

// Holds plain lookup data and runs no logic: each text is an object with the keys en, es, it and
// pt, so a reader picks the entry first and the language second. The phrases in families carry
// their own article because q.family has none before {x}: "a noble gas" gives "Which of these
// elements is a noble gas?". The extra group is set as a property of this same object, so it must
// stay below this assignment, which would otherwise replace the object holding it. Its timeAfter
// takes {m} and {t} instead of {x}, and its polygons are keyed by number of sides, with no entry
// for 11.
module.exports = {
  continents: {
    Africa: { en: 'Africa', es: 'África', it: 'Africa', pt: 'África' },
    Americas: { en: 'The Americas', es: 'América', it: 'America', pt: 'América' },
    Asia: { en: 'Asia', es: 'Asia', it: 'Asia', pt: 'Ásia' },
    Europe: { en: 'Europe', es: 'Europa', it: 'Europa', pt: 'Europa' },
    Oceania: { en: 'Oceania', es: 'Oceanía', it: 'Oceania', pt: 'Oceania' },
  },
  q: {
    flagCountry: { en: 'Which country does this flag belong to?', es: '¿De qué país es esta bandera?', it: 'Di quale paese è questa bandiera?', pt: 'De qual país é esta bandeira?' },
    flagCapital: { en: 'What is the capital of the country with this flag?', es: '¿Cuál es la capital del país de esta bandera?', it: 'Qual è la capitale del paese di questa bandiera?', pt: 'Qual é a capital do país desta bandeira?' },
    flagContinent: { en: 'On which continent is the country with this flag?', es: '¿En qué continente está el país de esta bandera?', it: 'In quale continente si trova il paese di questa bandiera?', pt: 'Em que continente fica o país desta bandeira?' },
    flagNeighbour: { en: 'Which country borders the country with this flag?', es: '¿Qué país limita con el país de esta bandera?', it: 'Quale paese confina con il paese di questa bandiera?', pt: 'Qual país faz fronteira com o país desta bandeira?' },
    capitalOf: { en: 'What is the capital of {x}?', es: '¿Cuál es la capital de {x}?', it: '{x}: qual è la capitale?', pt: '{x}: qual é a capital?' },
    countryOfCapital: { en: '{x} is the capital of which country?', es: '¿De qué país es capital {x}?', it: 'Di quale paese è capitale {x}?', pt: '{x} é a capital de qual país?' },
    neighbour: { en: 'Which of these countries borders {x}?', es: '¿Cuál de estos países limita con {x}?', it: '{x}: con quale di questi paesi confina?', pt: '{x}: com qual destes países faz fronteira?' },
    landlocked: { en: 'Which of these countries has no coastline?', es: '¿Cuál de estos países no tiene salida al mar?', it: 'Quale di questi paesi non ha sbocco sul mare?', pt: 'Qual destes países não tem saída para o mar?' },
    continentOf: { en: 'On which continent is {x}?', es: '¿En qué continente está {x}?', it: '{x}: in quale continente si trova?', pt: '{x}: em que continente fica?' },
    largest: { en: 'Which of these countries has the largest area?', es: '¿Cuál de estos países tiene mayor superficie?', it: 'Quale di questi paesi ha la superficie più grande?', pt: 'Qual destes países tem a maior área?' },
    smallest: { en: 'Which of these countries has the smallest area?', es: '¿Cuál de estos países tiene menor superficie?', it: 'Quale di questi paesi ha la superficie più piccola?', pt: 'Qual destes países tem a menor área?' },
    nativeName: { en: 'What is {x} called in its own language?', es: '¿Cómo se llama {x} en su propio idioma?', it: '{x}: come si chiama nella sua lingua?', pt: '{x}: como se chama na própria língua?' },
    tld: { en: 'Which country has the internet domain {x}?', es: '¿De qué país es el dominio de internet {x}?', it: 'Di quale paese è il dominio internet {x}?', pt: 'De qual país é o domínio de internet {x}?' },
    dialling: { en: 'Which country has the international dialling code {x}?', es: '¿Qué país tiene el prefijo telefónico internacional {x}?', it: 'Quale paese ha il prefisso telefonico internazionale {x}?', pt: 'Qual país tem o código telefônico internacional {x}?' },
    currency: { en: 'Which country uses the currency with the code {x}?', es: '¿Qué país usa la moneda con el código {x}?', it: 'Quale paese usa la valuta con il codice {x}?', pt: 'Qual país usa a moeda de código {x}?' },
    elementTile: { en: 'Which chemical element is this?', es: '¿Qué elemento químico es este?', it: 'Quale elemento chimico è questo?', pt: 'Que elemento químico é este?' },
    symbolOf: { en: 'What is the chemical symbol for {x}?', es: 'Elemento: {x}. ¿Cuál es su símbolo químico?', it: 'Elemento: {x}. Qual è il suo simbolo chimico?', pt: 'Elemento: {x}. Qual é o seu símbolo químico?' },
    elementOfSymbol: { en: 'Which element has the chemical symbol {x}?', es: '¿Qué elemento tiene el símbolo químico {x}?', it: 'Quale elemento ha il simbolo chimico {x}?', pt: 'Qual elemento tem o símbolo químico {x}?' },
    elementOfNumber: { en: 'Which element has the atomic number {x}?', es: '¿Qué elemento tiene el número atómico {x}?', it: 'Quale elemento ha numero atomico {x}?', pt: 'Qual elemento tem número atômico {x}?' },
    protons: { en: 'How many protons are there in an atom of {x}?', es: 'Elemento: {x}. ¿Cuántos protones tiene su átomo?', it: 'Elemento: {x}. Quanti protoni ha il suo atomo?', pt: 'Elemento: {x}. Quantos prótons tem o seu átomo?' },
    family: { en: 'Which of these elements is {x}?', es: '¿Cuál de estos elementos es {x}?', it: 'Quale di questi elementi è {x}?', pt: 'Qual destes elementos é {x}?' },
    gas: { en: 'Which of these elements is a gas at room temperature?', es: '¿Cuál de estos elementos es un gas a temperatura ambiente?', it: 'Quale di questi elementi è un gas a temperatura ambiente?', pt: 'Qual destes elementos é um gás à temperatura ambiente?' },
  },
  families: {
    'noble gas': { en: 'a noble gas', es: 'un gas noble', it: 'un gas nobile', pt: 'um gás nobre' },
    'alkali metal': { en: 'an alkali metal', es: 'un metal alcalino', it: 'un metallo alcalino', pt: 'um metal alcalino' },
    'alkaline earth metal': { en: 'an alkaline earth metal', es: 'un metal alcalinotérreo', it: 'un metallo alcalino-terroso', pt: 'um metal alcalinoterroso' },
    halogen: { en: 'a halogen', es: 'un halógeno', it: 'un alogeno', pt: 'um halogênio' },
    lanthanoid: { en: 'a lanthanide', es: 'un lantánido', it: 'un lantanide', pt: 'um lantanídeo' },
    actinoid: { en: 'an actinide', es: 'un actínido', it: 'un attinide', pt: 'um actinídeo' },
  },
};

// Sentences of the questions made for the hand-written quizzes (numbers, time, shapes, Roman numerals).
module.exports.extra = {
  minutesInHours: { en: 'How many minutes are there in {x} hours?', es: '¿Cuántos minutos hay en {x} horas?', it: 'Quanti minuti ci sono in {x} ore?', pt: 'Quantos minutos há em {x} horas?' },
  hoursInDays: { en: 'How many hours are there in {x} days?', es: '¿Cuántas horas hay en {x} días?', it: 'Quante ore ci sono in {x} giorni?', pt: 'Quantas horas há em {x} dias?' },
  daysInWeeks: { en: 'How many days are there in {x} weeks?', es: '¿Cuántos días hay en {x} semanas?', it: 'Quanti giorni ci sono in {x} settimane?', pt: 'Quantos dias há em {x} semanas?' },
  timeAfter: { en: 'What time is it {m} minutes after {t}?', es: '¿Qué hora es {m} minutos después de las {t}?', it: 'Che ore sono {m} minuti dopo le {t}?', pt: 'Que horas são {m} minutos depois das {t}?' },
  sides: { en: 'How many sides does a {x} have?', es: '¿Cuántos lados tiene un {x}?', it: 'Quanti lati ha un {x}?', pt: 'Quantos lados tem um {x}?' },
  angleSum: { en: 'What do the interior angles of a {x} add up to?', es: '¿Cuánto suman los ángulos interiores de un {x}?', it: 'Quanto fa la somma degli angoli interni di un {x}?', pt: 'Quanto somam os ângulos internos de um {x}?' },
  diagonals: { en: 'How many diagonals does a {x} have?', es: '¿Cuántas diagonales tiene un {x}?', it: 'Quante diagonali ha un {x}?', pt: 'Quantas diagonais tem um {x}?' },
  degrees: { en: '{x} degrees', es: '{x} grados', it: '{x} gradi', pt: '{x} graus' },
  romanToNumber: { en: 'Which number is written {x} in Roman numerals?', es: '¿Qué número se escribe {x} en números romanos?', it: 'Quale numero si scrive {x} in numeri romani?', pt: 'Qual número se escreve {x} em algarismos romanos?' },
  numberToRoman: { en: 'How is {x} written in Roman numerals?', es: '¿Cómo se escribe {x} en números romanos?', it: 'Come si scrive {x} in numeri romani?', pt: 'Como se escreve {x} em algarismos romanos?' },
  polygons: {
    3: { en: 'triangle', es: 'triángulo', it: 'triangolo', pt: 'triângulo' },
    4: { en: 'quadrilateral', es: 'cuadrilátero', it: 'quadrilatero', pt: 'quadrilátero' },
    5: { en: 'pentagon', es: 'pentágono', it: 'pentagono', pt: 'pentágono' },
    6: { en: 'hexagon', es: 'hexágono', it: 'esagono', pt: 'hexágono' },
    7: { en: 'heptagon', es: 'heptágono', it: 'ettagono', pt: 'heptágono' },
    8: { en: 'octagon', es: 'octógono', it: 'ottagono', pt: 'octógono' },
    9: { en: 'nonagon', es: 'eneágono', it: 'ennagono', pt: 'eneágono' },
    10: { en: 'decagon', es: 'decágono', it: 'decagono', pt: 'decágono' },
    12: { en: 'dodecagon', es: 'dodecágono', it: 'dodecagono', pt: 'dodecágono' },
  },
};
